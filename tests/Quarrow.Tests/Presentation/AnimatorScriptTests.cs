/*
 * Checks how AnimatorScript feeds the animator's parameters and how the state machine from
 * FigureStates answers them. The nested Scene loads a headless host holding one figure with an
 * Animator, the driver and a FigurePose. Tests then set parameters or driver fields, run frames
 * and read back the parameters or the state. Random numbers come through a ScriptedRandom that
 * logs its draws, so a test can check who drew and how often. The last test needs no scene and
 * samples FigurePose directly.
 */
using Quarrow.Platform.Animation;
using Quarrow.Platform.Scenes;
using Quarrow.Presentation.Figures;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Presentation;

/// <summary>The figures' driver and their state machine, in a bare scene of their own.</summary>
public class AnimatorScriptTests
{
    sealed class Scene
    {
        public Scene(bool withGlobal, ScriptedRandom? random = null, int position = 0)
        {
            // Without a script of its own a test gets a generator with a fixed seed, so its draws
            // repeat from run to run.
            Random = random ?? new ScriptedRandom(new PcgRandom(3));
            Host = new HeadlessHost(new EngineServices { Random = Random }, e => e.RegisterScene("Bare", engine =>
            {
                // Made ahead of the figure, so the tagged object is already in the scene when the
                // driver joins it.
                if (withGlobal) engine.Objects.Create("GlobalGameObject").Tag = AnimatorScript.globalGameObjectTag;
                var figure = engine.Objects.Create("Figure");
                Animator = figure.AddComponent(FigureStates.Create());
                // The position is set in the initializer, before the driver is attached, and the
                // animator it writes to is already on the figure.
                Driver = figure.AddComponent(new AnimatorScript { currentPosition = position });
                // Its clock ends rests and fidgets; with no pieces it poses nothing.
                figure.AddComponent(new FigurePose());
            }));
            Host.LoadScene("Bare");
        }

        public HeadlessHost Host { get; }
        public ScriptedRandom Random { get; }
        /// <summary>
        /// Filled in by the scene's builder, which LoadScene runs at the end of the constructor.
        /// The null! only covers the time before that; a test never sees it.
        /// </summary>
        public Animator Animator { get; private set; } = null!;
        public AnimatorScript Driver { get; private set; } = null!;
    }

    [Fact]
    public void The_idle_variant_is_drawn_at_creation_and_again_every_frame()
    {
        // One number for creation and one for each of the two frames below.
        var random = new ScriptedRandom().Ints(3, 1, 4);
        var s = new Scene(false, random);
        Assert.Equal(3, s.Animator.GetInteger(AnimatorScript.curAnimParam));
        s.Host.RunFrame();
        Assert.Equal(1, s.Animator.GetInteger(AnimatorScript.curAnimParam));
        s.Host.RunFrame();
        Assert.Equal(4, s.Animator.GetInteger(AnimatorScript.curAnimParam));
        // The upper bound is exclusive, so the variants run from 1 to 4.
        Assert.All(random.Log, l => Assert.StartsWith("int[1,5)", l, StringComparison.Ordinal));
    }

    [Fact]
    public void A_source_of_its_own_leaves_the_scenes_draws_alone()
    {
        // One draw at creation, before the source is given; a strict script then fails any other.
        var s = new Scene(false, new ScriptedRandom().Ints(2));
        // From here on the per-frame draws go to this generator. A second of frames must leave the
        // scene's log with the single entry from creation.
        s.Driver.random = new PcgRandom(9);
        s.Host.RunFor(1f);
        Assert.Single(s.Random.Log);
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void ChangeScene_sets_start_and_search_the_opposite_ways(bool main, bool start, bool search)
    {
        var s = new Scene(false);
        s.Driver.ChangeScene(main);
        Assert.Equal((start, search), (s.Animator.GetBool(AnimatorScript.isStartSceneParam), s.Animator.GetBool(AnimatorScript.isSearchSceneParam)));
        s.Driver.SetLevelUp(true);
        Assert.True(s.Animator.GetBool(AnimatorScript.isLevelUpParam));
    }

    [Fact]
    public void A_scene_with_a_match_controller_puts_the_figure_in_win_lose_mode_for_good()
    {
        var s = new Scene(true, position: 1);
        Assert.True(s.Driver.isFinish);
        // Both flags are set against the win/lose mode on purpose: the driver has to write them
        // back on the next frame, not just once at the start.
        s.Animator.SetBool(AnimatorScript.isPlaySceneParam, true);
        s.Animator.SetBool(AnimatorScript.isWinLoseSceneParam, false);
        s.Host.RunFrame();
        Assert.False(s.Animator.GetBool(AnimatorScript.isPlaySceneParam));
        Assert.True(s.Animator.GetBool(AnimatorScript.isWinLoseSceneParam));
        Assert.Equal(1, s.Animator.GetInteger(AnimatorScript.finPositionParam));
        // The state is read one frame after the parameters, so the test doesn't depend on whether
        // driver or animator updates first within a frame. Place 1 is the winning one.
        s.Host.RunFrame();
        Assert.Equal(FigureStates.Win, s.Animator.State);
    }

    [Fact]
    public void A_figure_with_no_place_never_writes_place_zero()
    {
        var s = new Scene(false);
        // The scene's default position is 0, meaning no place. The 3 is a marker that would be
        // overwritten if the driver wrote its position regardless.
        s.Animator.SetInteger(AnimatorScript.finPositionParam, 3);
        s.Driver.isShadow = true;
        s.Host.RunFrame();
        Assert.Equal(3, s.Animator.GetInteger(AnimatorScript.finPositionParam));
        Assert.True(s.Animator.GetBool(AnimatorScript.isShadowParam));
        Assert.False(s.Driver.isFinish);
    }

    /// <summary>
    /// Each row lists the flags to raise, with a place, if any, as the second word. Together they
    /// fix the precedence: level-up beats start and search, and win/lose beats play. Place 1 wins,
    /// 2 and 4 lose, and 0 leaves the figure idle.
    /// </summary>
    public static TheoryData<string, string> Settings => new()
    {
        { "start", FigureStates.Idle },
        { "search", FigureStates.Search },
        { "search levelup", FigureStates.LevelUp },
        { "start levelup", FigureStates.LevelUp },
        { "play", FigureStates.Play },
        { "winlose 1", FigureStates.Win },
        { "winlose 2", FigureStates.Lose },
        { "winlose 4 play", FigureStates.Lose },
        { "winlose 0", FigureStates.Idle },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_state_machine_follows_its_parameters(string setting, string state)
    {
        var s = new Scene(false);
        var a = s.Animator;
        var words = setting.Split(' ');
        a.SetBool(AnimatorScript.isStartSceneParam, words.Contains("start"));
        a.SetBool(AnimatorScript.isSearchSceneParam, words.Contains("search"));
        a.SetBool(AnimatorScript.isLevelUpParam, words.Contains("levelup"));
        a.SetBool(AnimatorScript.isPlaySceneParam, words.Contains("play"));
        a.SetBool(AnimatorScript.isWinLoseSceneParam, words.Contains("winlose"));
        // Only the second word is tried as a place. In "search levelup" it doesn't parse, and the
        // place parameter is left untouched.
        if (words.Length > 1 && int.TryParse(words[1], out int place)) a.SetInteger(AnimatorScript.finPositionParam, place);
        s.Host.RunFrame();
        Assert.Equal(state, a.State);
    }

    [Fact]
    public void A_resting_figure_fidgets_by_its_idle_variant_and_comes_back_to_rest()
    {
        var random = new ScriptedRandom(new PcgRandom(4));
        var s = new Scene(false, random);
        // The driver redraws the variant every frame, so a constant source is needed to hold it at
        // 2, the variant whose fidget is the hop.
        s.Driver.random = new FixedVariant(2);
        s.Driver.ChangeScene(true);
        // The extra tenth of a second lets the rest run out fully before the wait gives up.
        s.Host.RunUntil(() => s.Animator.State != FigureStates.Idle, FigureStates.RestTime + 0.1f);
        Assert.Equal(FigureStates.Hop, s.Animator.State);
        s.Host.RunUntil(() => s.Animator.State == FigureStates.Idle, 2f);
        // The search interrupts any rest.
        s.Driver.ChangeScene(false);
        s.Host.RunFrame();
        Assert.Equal(FigureStates.Search, s.Animator.State);
        s.Driver.ChangeScene(true);
        s.Host.RunFrame();
        Assert.Equal(FigureStates.Idle, s.Animator.State);
    }

    /// <summary>
    /// Ignores the bounds for integers and returns the same value on every draw; for floats it
    /// returns the lower bound.
    /// </summary>
    sealed class FixedVariant(int value) : IRandom
    {
        public int Range(int a, int b) => value;
        public float Range(float a, float b) => a;
    }

    [Fact]
    public void Every_state_holds_a_pose_of_its_own()
    {
        string[] states = [FigureStates.Idle, FigureStates.Wave, FigureStates.Hop, FigureStates.LookAround, FigureStates.Stretch,
            FigureStates.Search, FigureStates.LevelUp, FigureStates.Play, FigureStates.Win, FigureStates.Lose];
        // Sample each state's motion over a second; no two states may trace the same poses.
        var traces = states.ToDictionary(s => s, s => string.Join(";", Enumerable.Range(1, 12).Select(i =>
        {
            var p = FigurePose.PoseFor(s, i * 0.09f, i * 0.09f);
            return $"{p.Jump:F1},{p.SquashY:F2},{p.HeadX:F1},{p.HeadY:F1},{p.LookX:F1},{p.LeftArm:F0},{p.RightArm:F0}";
        })));
        Assert.Equal(states.Length, traces.Values.Distinct().Count());
    }
}
