namespace Tapet.Game.SceneStates;

/// <summary>The game's state constants: layer index in bits 24-31, the state id in bits 0-23.</summary>
public static class SceneSM
{
    public static class Base
    {
        public static readonly uint DefaultState = 0x00000000;
        public static readonly uint TapetState = 0x00437FE9;
        public static readonly uint StartupState = 0x00437FE8;
        public static readonly uint TapetSelectionState = 0x00437FE7;
        public static readonly uint HowToPlayState = 0x00437FE6;
    }

    public static class Dialog
    {
        public static readonly uint DefaultState = 0x01000000;
        public static readonly uint SettingsState = 0x01989B8E;
        public static readonly uint QuitGameState = 0x01989B8D;
    }
}
