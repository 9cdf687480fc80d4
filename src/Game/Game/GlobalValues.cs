using Engine.Core;
using Engine.Platform;

namespace Game.Game;

/// <summary>
/// The game's progress by name, on the preference store (every get reads the store, every set
/// writes it at once), and the class-wide run-time flags, which live with the running game.
/// </summary>
public static class GlobalValues
{
    /// <summary>The run-time flags of one running game.</summary>
    public sealed class Flags
    {
        public bool Cenima_View;
        public bool handBreak;
        public bool AllowMove;
        public bool Is_finish;
        public bool Picking;
        public bool AiCarHit;
        public float MaxSpeedOFCar;
    }

    private static PreferenceStore? Store => Runtime.CurrentOrNull?.Preferences;

    private static Flags F => Runtime.Current.State<Flags>();

    private static int Get(string key, int fallback) => Store?.GetInt(key, fallback) ?? fallback;

    private static void Set(string key, int value) => Store?.SetInt(key, value);

    public static int Coins
    {
        get => Get("Coins", 0);
        set => Set("Coins", value);
    }

    /// <summary>The build index of the level that Play and Next load.</summary>
    public static int LevelValue
    {
        get => Get("lvlValue", 2);
        set => Set("lvlValue", value);
    }

    /// <summary>
    /// The build index of the furthest level reached (the level select offers it and those before
    /// it); it only ever grows. Read through <see cref="GamePlayManager.HighestReached"/>, which
    /// deals with a value that is no level.
    /// </summary>
    public static int HighestLevel
    {
        get => Get("highest_level", 2);
        set => Set("highest_level", value);
    }

    public static int cutScene
    {
        get => Get("cutScene", 0);
        set => Set("cutScene", value);
    }

    public static int SkinsCount
    {
        get => Get("SkinCounter", 1);
        set => Set("SkinCounter", value);
    }

    public static int CurrentSkin
    {
        get => Get("CurrentSkin", 0);
        set => Set("CurrentSkin", value);
    }

    public static int BestScore
    {
        get => Get("BestScore", 0);
        set => Set("BestScore", value);
    }

    public static int TopBestScore
    {
        get => Get("TopBestScore", 0);
        set => Set("TopBestScore", value);
    }

    public static bool CarsAvaiable
    {
        get => Get("CarsAvaiable", 1) != 0;
        set => Set("CarsAvaiable", value ? 1 : 0);
    }

    public static bool ChallangeMode
    {
        get => Get("ChallangeMode", 0) != 0;
        set => Set("ChallangeMode", value ? 1 : 0);
    }

    public static bool Cenima_View
    {
        get => F.Cenima_View;
        set => F.Cenima_View = value;
    }

    public static bool handBreak
    {
        get => F.handBreak;
        set => F.handBreak = value;
    }

    public static bool AllowMove
    {
        get => F.AllowMove;
        set => F.AllowMove = value;
    }

    public static bool Is_finish
    {
        get => F.Is_finish;
        set => F.Is_finish = value;
    }

    public static bool Picking
    {
        get => F.Picking;
        set => F.Picking = value;
    }

    public static bool AiCarHit
    {
        get => F.AiCarHit;
        set => F.AiCarHit = value;
    }

    public static float MaxSpeedOFCar
    {
        get => F.MaxSpeedOFCar;
        set => F.MaxSpeedOFCar = value;
    }
}
