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

        Box(root, "CardShadow", 0.5f, 0.5f, 0, -12, 700, 440, Shadow, 44);
        var card = Box(root, "Card", 0.5f, 0.5f, 0, 0, 700, 440, Cream, 44, Color.White, 6).RectTransform.Transform;
        // A sleepy moon: time to stop?
        Circle(card, "Moon", 0.5f, 1f, 0, 0, 130, Sunny);
        Circle(card, "MoonBite", 0.5f, 1f, 34, 22, 100, Cream);
        Text(At(card, "Title", 0.5f, 0.5f, 0, 90, 620, 70), GameTexts.QuitTitle, 46, Ink, bold: true);
        Text(At(card, "Message", 0.5f, 0.5f, 0, 10, 600, 90), GameTexts.QuitMessage, 32, Ink.WithAlpha(0.85f));
        Button(card, "Close", 0.5f, 0.5f, -150, -120, 270, 96, Grass, QuitGameState.CloseEvent, GameTexts.QuitCancel, fontSize: 32);
        Button(card, "Quit", 0.5f, 0.5f, 150, -120, 270, 96, Berry, QuitGameState.QuitEvent, GameTexts.QuitConfirm, fontSize: 32);
        return root.GameObject;
    }
}
