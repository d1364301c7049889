using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Presentation.Figures;

namespace Quarrow.Menu;

// The menu's life: creation, first frame, every frame, and the age and consent panels.
public sealed partial class GlobalStartScript
{
    public const string PlayerTag = "Player";
    public const string BotTag = "Bot";

    /// <summary>The age panel's OK button reads as live above this alpha; the wheel dims it below.</summary>
    const float okLiveAlpha = 0.5f;
    const float levelUpTime = 0.25f;

    readonly List<GameObject> tagged = new(8);

    protected override void OnCreated()
    {
        DrawColors();
        for (int i = 0; i < 4; i++)
        {
            var image = flags[i]?.GetComponent<Image>();
            if (image != null) image.Color = flagsColors[currentColors[i]];
        }
        FindScheduler();
        InitNickNames();
        currentWins = Prefs.GetInt(SavedKeys.CurrentWins, 0);
        currentArena = Prefs.GetInt(SavedKeys.CurrentArena, 0);
        currentLevel = Prefs.GetInt(SavedKeys.CurrentLevel, 0);
        currentWins = 0;
        isEnglish = Device.Language != "ru";
        ShowCaptions(isEnglish);
        Prefs.SetInt(SavedKeys.ComeFromLoad, 0);
        CancelPendingReminders();
    }

    /// <summary>A uniform permutation of the four colours: each slot redraws until it is new.</summary>
    void DrawColors()
    {
        for (int i = 0; i < 4; i++)
        {
            int c;
            do c = Random.Range(0, 4);
            while (Taken(c, i));
            currentColors[i] = c;
        }
    }

    bool Taken(int color, int before)
    {
        for (int j = 0; j < before; j++)
            if (currentColors[j] == color) return true;
        return false;
    }

    void ShowCaptions(bool english)
    {
        SetShown(searchTextRus, !english);
        SetShown(arenaTextRus, !english);
        SetShown(goTextRus, !english);
        SetShown(oldMenuTextRus, !english);
        SetShown(searchTextEng, english);
        SetShown(arenaTextEng, english);
        SetShown(goTextEng, english);
        SetShown(oldMenuTextEng, english);
    }

    static void SetShown(GameObject? go, bool shown) => go?.SetActive(shown);

    protected override void OnStarted()
    {
        BaseInit();
        ForEachAnimator(BotTag, AnimatorCall.ChangeScene, isMainScene);
        isMainScene = true;
        if (Prefs.GetInt(SavedKeys.ArenaIsChanged, 0) == 1) levelUpTimer = levelUpTime;
        Prefs.SetInt(SavedKeys.ArenaIsChanged, 0);
        SchedulePushes();
    }

    protected override void Tick()
    {
        if (levelUpTimer > 0)
        {
            levelUpTimer -= Time.DeltaTime;
            if (levelUpTimer <= 0)
            {
                ForEachAnimator(PlayerTag, AnimatorCall.SetLevelUp, false);
                ForEachAnimator(BotTag, AnimatorCall.SetLevelUp, false);
            }
        }

        if (nickNameText != null)
        {
            playerNickName = nickNameText.Text;
            if (playerNickName != oldPlayerNickName)
            {
                oldPlayerNickName = playerNickName;
                Prefs.SetString(SavedKeys.PlayerNickName, playerNickName);
            }
        }

        SearchStep();

        ForEachAnimator(PlayerTag, AnimatorCall.ChangeScene, isMainScene);
        ForEachAnimator(BotTag, AnimatorCall.ChangeScene, isMainScene);
    }

    enum AnimatorCall { ChangeScene, SetLevelUp }

    // A switch instead of a delegate: this runs every frame and must not allocate.
    void ForEachAnimator(string tag, AnimatorCall call, bool value)
    {
        Objects.FindAllWithTag(tag, tagged);
        for (int i = 0; i < tagged.Count; i++)
        {
            var a = tagged[i].GetComponent<AnimatorScript>();
            if (a == null) continue;
            if (call == AnimatorCall.ChangeScene) a.ChangeScene(value);
            else a.SetLevelUp(value);
        }
        tagged.Clear();
    }

    /// <summary>The age panel's OK: ignored while the wheel dims it; may open the consent panel.</summary>
    public void OldMenuClickYes()
    {
        var image = but?.GetComponent<Image>();
        if (image == null || !(image.Color.A > okLiveAlpha)) return;
        Prefs.SetInt(SavedKeys.FirstLaunch, 0);
        Prefs.SetInt(SavedKeys.Year, 2000);
        Prefs.SetInt(SavedKeys.Month, 1);
        SetShown(oldMenu, false);
        var picker = scroller?.GetComponent<ScrollScript>();
        if (picker == null) return;
        int year = picker.currentYear, month = picker.currentMonth;
        if (year < 2006 || (year == 2006 && month < 9)) SetShown(menuAccept, true);
    }

    /// <summary>The consent toggle: flips the consent and the marks and colours that show it.</summary>
    public void AcceptButtonClicked()
    {
        acception = !acception;
        SetShown(accepted, acception);
        SetShown(noAccept, !acception);
        var dimmed = Color.FromHsv(0, 0, 0, 0.3f);
        var bright = Color.FromHsv(0, 0, 1, 1f);
        SetImageColor(acceptButton, acception ? dimmed : bright);
        SetImageColor(kkButton, acception ? bright : dimmed);
    }

    static void SetImageColor(GameObject? go, Color c)
    {
        var image = go?.GetComponent<Image>();
        if (image != null) image.Color = c;
    }

    /// <summary>The consent panel's close button: closes it only once consent is given.</summary>
    public void KkButtonClicked()
    {
        if (acception) SetShown(menuAccept, false);
    }
}
