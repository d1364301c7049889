namespace Quarrow.Menu;

/// <summary>The saved keys the menu reads and writes (stand-in until the full table lands).</summary>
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
}
