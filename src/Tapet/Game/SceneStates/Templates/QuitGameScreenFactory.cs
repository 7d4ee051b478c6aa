/*
 * Builds the quit dialog as a tree of nodes under the state's GameObject, on canvas layer 1. Call
 * order is drawing order: backdrop first, then the shadow, the card and the card's content.
 * Nothing is wired back to the state here; both buttons carry an event name taken from
 * QuitGameState and post it when clicked.
 */
using Engine;
using Engine.Scene;
using Engine.Ui;
using Tapet.Game.SceneStates.Dialog.QuitGame;
using Tapet.Game.Ui;
using Tapet.Localization;
using static Tapet.Game.SceneStates.Templates.ScreenKit;

namespace Tapet.Game.SceneStates.Templates;

/// <summary>The quit dialog's view: a card over a dimmed, touch-blocking backdrop with two buttons.</summary>
internal static class QuitGameScreenFactory
{
    public static GameObject Build(QuitGameState state)
    {
        var root = CanvasRoot(state.GameObject, 1).Transform;
        var dim = Fill(root, "Backdrop");
        dim.GameObject.AddComponent<TouchBlockerComponent>();
        Flat(Fill(dim.Transform, "Dim"), new Color(0.12f, 0.08f, 0.2f, 0.55f));

        // Same size as the card but 12 lower, so just a strip below the card shows.
        Box(root, "CardShadow", 0.5f, 0.5f, 0, -12, 700, 440, Shadow, 44);
        var card = Box(root, "Card", 0.5f, 0.5f, 0, 0, 700, 440, Cream, 44, Color.White, 6).RectTransform.Transform;
        // A sleepy sun: time to stop?
        Circle(card, "SunGlow", 0.5f, 1f, 0, 0, 150, Sunny.WithAlpha(0.35f));
        var sun = Circle(card, "Sun", 0.5f, 1f, 0, 0, 120, Sunny).RectTransform.Transform;
        Box(sun, "EyeL", 0.5f, 0.5f, -24, 10, 26, 8, Ink, 4);
        Box(sun, "EyeR", 0.5f, 0.5f, 24, 10, 26, 8, Ink, 4);
        Circle(sun, "CheekL", 0.5f, 0.5f, -36, -14, 20, Berry.WithAlpha(0.6f));
        Circle(sun, "CheekR", 0.5f, 0.5f, 36, -14, 20, Berry.WithAlpha(0.6f));
        Box(sun, "Mouth", 0.5f, 0.5f, 0, -22, 22, 10, Ink, 5);
        Plain(At(card, "Zzz", 0.5f, 1f, 96, 30, 80, 50), "z z", 30, Ink.WithAlpha(0.6f), bold: true);
        Text(At(card, "Title", 0.5f, 0.5f, 0, 90, 620, 70), GameTexts.QuitTitle, 46, Ink, bold: true);
        Text(At(card, "Message", 0.5f, 0.5f, 0, 10, 600, 90), GameTexts.QuitMessage, 32, Ink.WithAlpha(0.85f));
        // Both buttons are 270 wide and centred 150 either side of the middle, which leaves a gap
        // of 30.
        Button(card, "Close", 0.5f, 0.5f, -150, -120, 270, 96, Grass, QuitGameState.CloseEvent, GameTexts.QuitCancel, fontSize: 32);
        Button(card, "Quit", 0.5f, 0.5f, 150, -120, 270, 96, Berry, QuitGameState.QuitEvent, GameTexts.QuitConfirm, fontSize: 32);
        // Hands back the safe-area node, not the Canvas object above it.
        return root.GameObject;
    }
}
