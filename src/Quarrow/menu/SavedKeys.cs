namespace Quarrow.Menu;

/// <summary>What a saved key holds.</summary>
public enum SavedKeyType { Int, Text }

/// <summary>One saved key: its name in the store, what it holds and the value read when it is absent.
/// A key nobody reads has no default (<see cref="HasDefault"/> is false).</summary>
public sealed record SavedKey(string Key, SavedKeyType Type, int IntDefault = 0, string? TextDefault = null, bool HasDefault = true)
{
    public static SavedKey Int(string key, int fallback) => new(key, SavedKeyType.Int, fallback);
    public static SavedKey Text(string key, string fallback) => new(key, SavedKeyType.Text, TextDefault: fallback);
    public static SavedKey IntNoReader(string key) => new(key, SavedKeyType.Int, HasDefault: false);
    public static SavedKey TextNoDefault(string key) => new(key, SavedKeyType.Text, HasDefault: false);
}

/// <summary>Every key the menu and the match keep in the preference store, with its type and the
/// default used when it is absent. The scenes and the tests name keys only through this table.</summary>
public static class SavedKeys
{
    public const string PlayerNickName = "PlayerNickNameQMV";
    public const string EnemyNick2 = "EnemyNick2QMV";
    public const string EnemyNick3 = "EnemyNick3QMV";
    public const string EnemyNick4 = "EnemyNick4QMV";
    public const string CurrentColors0 = "CurrentColors0QMV";
    public const string CurrentColors1 = "CurrentColors1QMV";
    public const string CurrentColors2 = "CurrentColors2QMV";
    public const string CurrentColors3 = "CurrentColors3QMV";
    public const string BotAveragePower = "BotAveragePowerQMV";
    public const string CurrentWins = "CurrentWinsQMV";
    public const string Coins = "CoinsQMV";
    public const string CurrentArena = "CurrentArenaQMV";
    public const string CurrentLevel = "CurrentLevelQMV";
    public const string YourChar = "YourCharQMV";
    public const string P2Type = "P2TypeQMV";
    public const string P3Type = "P3TypeQMV";
    public const string P4Type = "P4TypeQMV";
    public const string ArenaIsChanged = "ArenaIsChangedQMV";
    public const string ComeFromLoad = "ComeFromLoadQMV";
    public const string FirstLaunch = "FirstLaunchQMV";
    public const string Year = "YearQMV";
    public const string Month = "MonthQMV";
    public const string SysString = "SysStringQMV";

    public const string DefaultPlayerNickName = "Player";
    public const int DefaultBotAveragePower = 50;
    /// <summary>The longest nickname the menu's field takes, in characters (code points).</summary>
    public const int NickNameMaxLength = 16;

    /// <summary>The nickname keys by player slot (slot 0 is the human; the enemy keys count from 2).</summary>
    public static readonly IReadOnlyList<string> NickNames = [PlayerNickName, EnemyNick2, EnemyNick3, EnemyNick4];
    /// <summary>The nickname defaults by player slot (the enemies' defaults count from 1).</summary>
    public static readonly IReadOnlyList<string> NickNameDefaults = [DefaultPlayerNickName, "Enemy-1", "Enemy-2", "Enemy-3"];
    /// <summary>The colour-index keys by player slot; each defaults to its slot number.</summary>
    public static readonly IReadOnlyList<string> CurrentColors = [CurrentColors0, CurrentColors1, CurrentColors2, CurrentColors3];

    /// <summary>All saved keys in the order of the hand-off table.</summary>
    public static readonly IReadOnlyList<SavedKey> All =
    [
        SavedKey.Text(PlayerNickName, DefaultPlayerNickName),
        SavedKey.Text(EnemyNick2, "Enemy-1"),
        SavedKey.Text(EnemyNick3, "Enemy-2"),
        SavedKey.Text(EnemyNick4, "Enemy-3"),
        SavedKey.Int(CurrentColors0, 0),
        SavedKey.Int(CurrentColors1, 1),
        SavedKey.Int(CurrentColors2, 2),
        SavedKey.Int(CurrentColors3, 3),
        SavedKey.Int(BotAveragePower, DefaultBotAveragePower),
        SavedKey.Int(CurrentWins, 0),
        SavedKey.Int(Coins, 0),
        SavedKey.Int(CurrentArena, 0),
        SavedKey.Int(CurrentLevel, 0),
        SavedKey.Int(YourChar, 0),
        SavedKey.IntNoReader(P2Type),
        SavedKey.IntNoReader(P3Type),
        SavedKey.IntNoReader(P4Type),
        SavedKey.Int(ArenaIsChanged, 0),
        SavedKey.IntNoReader(ComeFromLoad),
        SavedKey.IntNoReader(FirstLaunch),
        SavedKey.IntNoReader(Year),
        SavedKey.IntNoReader(Month),
        SavedKey.TextNoDefault(SysString),
    ];

    /// <summary>A nickname cut to <see cref="NickNameMaxLength"/> code points; a surrogate pair is
    /// never split. Returns the same string when it already fits.</summary>
    public static string CutNickName(string nickName)
    {
        int points = 0;
        for (int i = 0; i < nickName.Length; i++)
        {
            if (points == NickNameMaxLength) return nickName[..i];
            if (char.IsHighSurrogate(nickName[i]) && i + 1 < nickName.Length && char.IsLowSurrogate(nickName[i + 1])) i++;
            points++;
        }
        return nickName;
    }

    /// <summary>The entry of a key, or null when the key is not one of the saved keys.</summary>
    public static SavedKey? Find(string key)
    {
        foreach (var entry in All) if (entry.Key == key) return entry;
        return null;
    }
}
