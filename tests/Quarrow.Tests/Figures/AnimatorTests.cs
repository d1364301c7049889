/*
 * Checks the Animator, which follows a table of states and transitions and shows each state's clip
 * on a ClipPlayer. Figure builds the table, Rig places it in a headless scene, and the tests set
 * parameters, run frames and then read the state, the clip or the log of entered states.
 * Transitions are taken as frames run, so parameters have to be set before the frame that should
 * react to them. The faulty tables need no scene, because the AnimatorController constructor
 * itself must reject them.
 */
using Quarrow.Platform.Animation;
using Quarrow.Platform.Scenes;

namespace Quarrow.Tests.Figures;

/// <summary>The figures' state machine: parameters, the transition table and what each state shows.</summary>
public sealed class AnimatorTests
{
    /// <summary>
    /// Both clips are shared instances, because the tests check by reference which clip the player
    /// holds.
    /// </summary>
    static readonly KeyframeClip IdleClip = KeyframeClip.Pose("Idle", new Keyframe(0, 0, 0));
    /// <summary>
    /// One track for one piece, turning from 0 to 90 degrees in one second. The Wave state plays it
    /// at speed 2, so the swing takes half a second there.
    /// </summary>
    static readonly KeyframeClip WaveClip = new("Wave", [[new(0, 0, 0), new(1, 0, 0, 90)]]);

    /// <summary>A figure of the menu: idles in one of its variants, searches, and wins or loses.</summary>
    static AnimatorController Figure() => new(
        [
            AnimatorParameter.Int("curAnim"),
            AnimatorParameter.Bool("isStartScene", true),
            AnimatorParameter.Bool("isSearchScene"),
            AnimatorParameter.Bool("isWinLoseScene"),
            AnimatorParameter.Int("finPosition"),
        ],
        [
            new AnimatorState("Idle", IdleClip),
            new AnimatorState("Wave", WaveClip, Speed: 2),
            new AnimatorState("Search"),
            new AnimatorState("Win"),
            new AnimatorState("Lose"),
        ],
        [
            new AnimatorTransition(null, "Win", Condition.True("isWinLoseScene"), new Condition("finPosition", Comparison.Equal, 1)),
            new AnimatorTransition(null, "Lose", Condition.True("isWinLoseScene"), new Condition("finPosition", Comparison.Greater, 1)),
            new AnimatorTransition(null, "Search", Condition.True("isSearchScene"), Condition.False("isWinLoseScene")),
            new AnimatorTransition("Idle", "Wave", Condition.True("isStartScene"), Condition.Equal("curAnim", 4)),
            new AnimatorTransition("Wave", "Idle", Condition.True("isStartScene"), new Condition("curAnim", Comparison.NotEqual, 4)),
            new AnimatorTransition("Search", "Idle", Condition.True("isStartScene"), Condition.False("isSearchScene")),
        ]);

    /// <summary>
    /// Builds a fresh scene per instance, so parameters and logged states do not carry over from
    /// one test to another.
    /// </summary>
    sealed class Rig
    {
        public HeadlessHost Host { get; }
        /// <summary>
        /// Filled in by the scene callback, not by the constructor directly, hence the null! until
        /// the scene has been built.
        /// </summary>
        public Animator Animator { get; private set; } = null!;
        public ClipPlayer Player { get; private set; } = null!;
        /// <summary>
        /// State names in the order they were entered. The starting Idle is not among them, as the
        /// log expected below begins with "Search".
        /// </summary>
        public List<string> Entered { get; } = [];

        public Rig()
        {
            Host = new HeadlessHost(null, e => e.RegisterScene("Figure", engine =>
            {
                var figure = engine.Objects.Create("Figure");
                var arm = engine.Objects.Create("Arm", figure.Transform);
                // The arm is a child of the figure and stands at index 0, so the first track of a
                // clip poses it.
                Player = figure.AddComponent(new ClipPlayer { Pieces = [arm.Transform] });
                // Entered already exists here, since property initializers run before the
                // constructor's body.
                Animator = figure.AddComponent(new Animator(Figure()) { OnStateChanged = Entered.Add });
            }));
            // Loading builds the scene; Player and Animator can be read only after it.
            Host.LoadScene("Figure");
        }
    }

    /// <summary>
    /// Rows give only what differs from the defaults, with bools as 0 or 1, so isStartScene stays
    /// true unless a row clears it. In the row without a place, finPosition is 0: it is neither
    /// equal to 1 nor greater, and isWinLoseScene blocks the Search row, so the figure stays in
    /// Idle.
    /// </summary>
    public static TheoryData<string, (string Name, int Value)[], string> Settings() => new()
    {
        { "start scene, an idle variant other than 4", [("curAnim", 2)], "Idle" },
        { "start scene, variant 4", [("curAnim", 4)], "Wave" },
        { "search", [("isStartScene", 0), ("isSearchScene", 1)], "Search" },
        { "won: first place", [("isWinLoseScene", 1), ("finPosition", 1)], "Win" },
        { "lost: third place", [("isWinLoseScene", 1), ("finPosition", 3)], "Lose" },
        { "win/lose mode but no place yet", [("isWinLoseScene", 1), ("isSearchScene", 1)], "Idle" },
        { "the earlier row wins when two hold", [("isWinLoseScene", 1), ("finPosition", 1), ("curAnim", 4)], "Win" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_first_transition_whose_conditions_all_hold_is_taken(string name, (string Name, int Value)[] set, string expected)
    {
        var rig = new Rig();
        foreach (var (p, v) in set)
        {
            // The setters refuse a parameter of the other kind, so the declared kind decides which
            // one is called.
            if (rig.Animator.Controller.Parameters.First(x => x.Name == p).Kind == ParameterKind.Bool) rig.Animator.SetBool(p, v != 0);
            else rig.Animator.SetInteger(p, v);
        }

        // One frame is enough, as each expected state is at most one transition away from Idle.
        rig.Host.RunFrame();

        Assert.True(expected == rig.Animator.State, $"{name}: in {rig.Animator.State}");
    }

    [Fact]
    public void At_most_one_transition_a_frame_and_an_any_state_row_does_not_re_enter_its_state()
    {
        var rig = new Rig();
        // Has no effect yet: the Idle to Wave row also needs isStartScene, which the next call
        // clears. The 4 stays set and opens that row later in the test.
        rig.Animator.SetInteger("curAnim", 4);
        rig.Animator.SetBool("isStartScene", false);
        rig.Animator.SetBool("isSearchScene", true);
        rig.Host.RunFrame();
        Assert.Equal("Search", rig.Animator.State);

        // Search → Idle → Wave needs two frames even though both rows hold at once.
        rig.Animator.SetBool("isStartScene", true);
        rig.Animator.SetBool("isSearchScene", false);
        rig.Host.RunFrame();
        Assert.Equal("Idle", rig.Animator.State);
        rig.Host.RunFrame();
        Assert.Equal("Wave", rig.Animator.State);

        rig.Animator.SetBool("isWinLoseScene", true);
        rig.Animator.SetInteger("finPosition", 1);
        // The conditions for Win hold through all 30 frames. Entering it again would add further
        // "Win" entries to the log and reset StateTime.
        for (int i = 0; i < 30; i++) rig.Host.RunFrame();
        Assert.Equal("Win", rig.Animator.State);
        Assert.Equal(["Search", "Idle", "Wave", "Win"], rig.Entered);
        // The first of the 30 frames enters Win at time zero, and the other 29 add 1/60 s each.
        Assert.Equal(29 / 60f, rig.Animator.StateTime, 4);
    }

    [Fact]
    public void Each_state_shows_its_clip_from_the_start_at_its_speed()
    {
        var rig = new Rig();
        // The figure starts in Idle, the first state of the table, with that state's clip already
        // on the player.
        Assert.Same(IdleClip, rig.Player.Clip);

        rig.Animator.SetInteger("curAnim", 4);
        // This frame only enters Wave. If it also counted as clip time, 1/60 s at double speed
        // would add 3 degrees to the 45 expected below.
        rig.Host.RunFrame();
        Assert.Same(WaveClip, rig.Player.Clip);
        rig.Host.RunFor(0.25f);
        // Twice as fast: a quarter second is half of the one-second swing to 90 degrees.
        Assert.Equal(45f, rig.Player.Pieces[0]!.LocalRotation, 2);

        // A state with no clip leaves the pose where it is.
        rig.Animator.SetBool("isStartScene", false);
        rig.Animator.SetBool("isSearchScene", true);
        rig.Host.RunFrame();
        Assert.Equal("Search", rig.Animator.State);
        Assert.Same(WaveClip, rig.Player.Clip);
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_a_wrong_name_or_kind_is_refused()
    {
        var rig = new Rig();
        var a = rig.Animator;

        Assert.True(a.GetBool("isStartScene"));
        Assert.Equal(0, a.GetInteger("finPosition"));
        // Names are case-sensitive, and the message must quote the name that was not found.
        Assert.Contains("curanim", Assert.Throws<ArgumentException>(() => a.SetInteger("curanim", 1)).Message);
        // The name exists but is declared as a number; the message has to say which kind it is.
        Assert.Contains("Int", Assert.Throws<ArgumentException>(() => a.SetBool("curAnim", true)).Message);
        Assert.Throws<ArgumentException>(() => a.GetInteger("isShadow"));
    }

    /// <summary>
    /// Each table is wrapped in a delegate, so its exception is raised inside the test and not
    /// while the rows are being built.
    /// </summary>
    public static TheoryData<string, Func<AnimatorController>> BadTables() => new()
    {
        { "no states", () => new([], [], []) },
        { "a state twice", () => new([], [new("A"), new("A")], []) },
        { "a parameter twice", () => new([AnimatorParameter.Int("n"), AnimatorParameter.Bool("n")], [new("A")], []) },
        { "to an unknown state", () => new([], [new("A")], [new(null, "B")]) },
        { "from an unknown state", () => new([], [new("A")], [new("B", "A")]) },
        { "an unknown parameter", () => new([AnimatorParameter.Int("n")], [new("A"), new("B")], [new("A", "B", Condition.Equal("m", 1))]) },
        { "a bool compared as a number", () => new([AnimatorParameter.Bool("b")], [new("A"), new("B")], [new("A", "B", Condition.Equal("b", 1))]) },
        { "a number tested as a bool", () => new([AnimatorParameter.Int("n")], [new("A"), new("B")], [new("A", "B", Condition.True("n"))]) },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_faulty_table_fails_when_it_is_made(string name, Func<AnimatorController> make)
    {
        var error = Record.Exception(make);
        // Accepts types derived from ArgumentException too, which Assert.Throws would not. A table
        // that raises nothing leaves error null and is reported as "no error".
        Assert.True(error is ArgumentException, $"{name}: {error?.GetType().Name ?? "no error"}");
    }
}
