using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Menu;

/// <summary>
/// A freshly loaded "Main" with handles on the controller and the wheel picker. In-memory
/// storage (or the one given), a fixed clock on 24 December 2026, no window.
/// </summary>
internal sealed class MenuFixture
{
    public static readonly DateTime Today = new(2026, 12, 24, 12, 0, 0);

    public MenuFixture(string language = "en", IRandom? random = null, IPreferenceStore? prefs = null,
        int screenWidth = 540, int screenHeight = 960, Action<IPreferenceStore>? before = null, bool remindersSwitch = false)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        before?.Invoke(Prefs);
        Screen = new FixedScreen(screenWidth, screenHeight);
        Host = new HeadlessHost(new EngineServices
        {
            Screen = Screen,
            Prefs = Prefs,
            Random = random ?? new PcgRandom(11),
            Clock = TestClock.At(Today),
            Device = new DeviceInfo(language),
        }, GameScenes.RegisterAll);
        // The desktop's switch, so the menu shows its reminders button in the corner.
        if (remindersSwitch) Host.Engine.Services.Add<INotificationSettings>(new Reminders.FakeSwitch());
        Host.LoadScene(GameScenes.Main);
    }

    public HeadlessHost Host { get; }
    public IPreferenceStore Prefs { get; }
    public FixedScreen Screen { get; }
    public GlobalStartScript Gs => Host.Find<GlobalStartScript>();
    public ScrollScript Picker => Gs.scroller!.GetComponent<ScrollScript>()!;
    public MenuLayoutScript Layout => Host.Find<MenuLayoutScript>();

    public ScrollView MonthWheel => Wheel(Picker.monthes);
    public ScrollView YearWheel => Wheel(Picker.years);

    static ScrollView Wheel(GameObject?[] elements) =>
        elements[0]!.Transform.Parent!.Parent!.GameObject.GetComponent<ScrollView>()!;

    /// <summary>Puts both wheels at rest on the given elements and lets the picker see them.</summary>
    public MenuFixture Pick(int monthIndex, int yearIndex)
    {
        MonthWheel.ScrollTo(monthIndex, instant: true);
        YearWheel.ScrollTo(yearIndex, instant: true);
        Host.RunFrame();
        return this;
    }

    /// <summary>Answers the age question with a grown-up's date and gives consent: the start view is free.</summary>
    public MenuFixture PastPanels()
    {
        Pick(5, 40);
        Gs.OldMenuClickYes();
        Gs.AcceptButtonClicked();
        Gs.KkButtonClicked();
        Host.RunFrame();
        return this;
    }

    public Rect ScreenRect(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();
}
