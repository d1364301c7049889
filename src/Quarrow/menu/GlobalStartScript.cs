using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Menu;

/// <summary>
/// The controller of the menu "Main": draws the next match's colours, fills the start view,
/// runs the age question, the consent step and the opponent search, and hands the match its
/// names and colours. Split into partial files by concern; scene references are public fields
/// set by the scene, run-time state is internal so tests read the real thing.
/// </summary>
public sealed partial class GlobalStartScript
{
    public const int maxNickNames = 1000;

    // ---- scene settings and references ----
    public GameObject? but;
    public GameObject? menuAccept;
    public GameObject? accepted;
    public GameObject? noAccept;
    public GameObject? acceptButton;
    public GameObject? kkButton;
    public Label? arenaText;
    public TextField? nickNameText;
    public GameObject? globalStartObject;
    public GameObject? globalSearchObject;
    public GameObject? noInternetObject;
    public Label? searchNick1;
    public Label? searchNick2;
    public Label? searchNick3;
    public Label? searchNick4;
    public GameObject? searchTextRus;
    public GameObject? searchTextEng;
    public GameObject? arenaTextRus;
    public GameObject? arenaTextEng;
    public GameObject? goTextRus;
    public GameObject? goTextEng;
    public GameObject? oldMenuTextRus;
    public GameObject? oldMenuTextEng;
    public GameObject? oldMenu;
    public GameObject? scroller;
    public GameObject?[] flags;
    public Color[] flagsColors;

    // ---- run-time state ----
    internal bool isEnglish = true;
    internal bool isMainScene = true;
    internal int currentWins;
    internal string playerNickName = "";
    internal string oldPlayerNickName = "";
    internal int coins;
    internal int currentArena;
    internal bool isArenaMenu;
    internal int yourChar;
    internal int p2Type, p3Type, p4Type;
    internal readonly string[] nickNames;
    internal int searchedPlayers;
    internal float searchTimer;
    internal string enemyNick2, enemyNick3, enemyNick4;
    internal float levelUpTimer;
    internal int currentLevel;
    internal bool acception;
    internal readonly int[] currentColors;

    public GlobalStartScript()
    {
        nickNames = new string[maxNickNames];
        flags = new GameObject?[4];
        flagsColors = new Color[4];
        currentColors = new int[4];
        enemyNick2 = "Player";
        enemyNick3 = "Player";
        enemyNick4 = "Player";
    }
}
