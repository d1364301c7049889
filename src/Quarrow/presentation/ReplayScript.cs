using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Replays;

namespace Quarrow.Presentation;

/// <summary>
/// Drives a replayed or watched match: the recorded frames (or the engine's, for bots) at the
/// chosen speed, Space to pause, → for one frame while paused, 1, 2 and 4 for the speed, the
/// position bar of a replay, and the standings between watched matches. The match's own rules
/// run untouched inside <see cref="GlobalScript.StepDriven"/>.
/// </summary>
public sealed class ReplayScript : Behaviour
{
    /// <summary>Frames a replay may catch up in one window frame per step of speed; a slow machine drops time instead.</summary>
    const int CatchUpFrames = 16;
    /// <summary>
    /// Bots often hold each other in check on the last area for good: a watched match ends after
    /// this much play (a minute and a half past the last arena step), the survivors ranked by cells.
    /// </summary>
    public const float maxWatchSeconds = 180f;
    const float botFrameTime = 1f / 60f;

    /// <summary>The result panels' two buttons side by side; the menu's alone when there is nothing to watch again.</summary>
    public static readonly Vector2 PairedButtonSize = new(400, 140);
    public const float PairedButtonOffset = 215;
    static readonly Vector2 SingleButtonSize = new(520, 140);

    public GlobalScript? match;
    public RectTransform?[] menuButtons = new RectTransform?[2];
    public GameObject?[] watchAgainButtons = new GameObject?[2];
    public RectTransform? barFill;
    public GameObject? bar;
    public Label? modeText;
    public Label? speedText;
    public GameObject? controls;
    public GameObject? standingsPanel;
    public Label[] standingNames = new Label[4];
    public Label[] standingNotes = new Label[4];
    public Color[] ownerColors = new Color[4];
    /// <summary>Seconds the standings show before the next watched match.</summary>
    public float standingsTime = 5f;
    public Caption? replayCaption, watchCaption, pausedCaption, endCaption, winnerCaption, outCaption, secondsCaption, stillInCaption;

    /// <summary>Tests and the headless check step the match themselves.</summary>
    internal bool manual;
    internal int speed = 1;
    internal bool paused;
    /// <summary>Frames of the recording played so far.</summary>
    internal int position;
    internal bool standingsShown;
    internal float standingsTimer;
    /// <summary>Seconds of play at which each owner lost its last cell; 0 while it has cells.</summary>
    internal readonly float[] outAt = new float[GlobalScript.maxPlayers];
    internal float playSeconds;

    static readonly string[] speedTexts = ["×1", "×2", "", "×4"];
    double budget;
    float tail;
    int shownSpeed = -1;
    int shownState = -1;

    protected override void OnCreated()
    {
        match ??= GameObject.GetComponent<GlobalScript>();
    }

    protected override void OnStarted()
    {
        bool driven = match?.IsDriven ?? false;
        controls?.SetActive(driven);
        bar?.SetActive(driven && match!.replaying != null);
        standingsPanel?.SetActive(false);
        if (match?.CanWatchAgain ?? false) return;
        for (int i = 0; i < 2; i++)
        {
            watchAgainButtons[i]?.SetActive(false);
            if (menuButtons[i] is { } button)
            {
                button.SizeDelta = SingleButtonSize;
                button.AnchoredPosition = new Vector2(0, -60);
            }
        }
    }

    protected override void Tick()
    {
        if (match == null || !match.IsDriven) return;
        bool step = ReadKeys();
        if (!manual)
        {
            if (match.replaying != null) PlayRecording(step);
            else if (standingsShown) CountDownToNextMatch();
            else PlayBots(step);
        }
        ShowState();
    }

    /// <summary>The keys of the viewer; true when → asks for one frame.</summary>
    bool ReadKeys()
    {
        var typed = Input.TypedCodePoints;
        for (int i = 0; i < typed.Count; i++)
        {
            switch (typed[i])
            {
                case ' ': paused = !paused; break;
                case '1': speed = 1; break;
                case '2': speed = 2; break;
                case '4': speed = 4; break;
            }
        }
        if (Input.WasPressed(Key.Escape) && !ResultShowing()) Leave();
        return paused && Input.WasPressed(Key.Right);
    }

    bool ResultShowing() =>
        (match!.winMenu?.ActiveInHierarchy ?? false) || (match.restartMenu?.ActiveInHierarchy ?? false);

    /// <summary>Escape with no result panel showing: back to the menu, watching ends.</summary>
    void Leave()
    {
        if (Services.TryGet<ReplayDirector>(out var director)) director.StopWatching();
        Scenes.Load("Main");
    }

    void PlayRecording(bool step)
    {
        var frames = match!.replaying!.FrameTimes;
        if (position >= frames.Length) return;
        if (paused)
        {
            budget = 0;
            if (step) PlayRecordedFrame(frames[position]);
            return;
        }
        budget += Time.DeltaTime * speed;
        int limit = CatchUpFrames * speed;
        int n = 0;
        while (position < frames.Length && budget >= frames[position])
        {
            budget -= frames[position];
            PlayRecordedFrame(frames[position]);
            if (++n >= limit)
            {
                budget = 0;
                break;
            }
        }
    }

    /// <summary>The next recorded frame; tests and the headless check call this directly.</summary>
    internal void PlayRecordedFrame(float deltaTime)
    {
        match!.StepDriven(deltaTime);
        position++;
        NoteEliminations(deltaTime);
    }

    /// <summary>
    /// Bots play in steady frames of 1/60 s, however the window's frames run, so a seed gives
    /// the same match on any machine.
    /// </summary>
    void PlayBots(bool step)
    {
        if (paused)
        {
            budget = 0;
            if (step) PlayBotFrame(botFrameTime);
            return;
        }
        budget += Time.DeltaTime * speed;
        int n = 0;
        while (budget >= botFrameTime && !standingsShown)
        {
            budget -= botFrameTime;
            PlayBotFrame(botFrameTime);
            if (++n >= CatchUpFrames * speed)
            {
                budget = 0;
                break;
            }
        }
    }

    /// <summary>One frame of a watched match; at its end the standings.</summary>
    internal void PlayBotFrame(float deltaTime)
    {
        var m = match!;
        m.StepDriven(deltaTime);
        NoteEliminations(deltaTime);
        if (m.isGlobalStop && m.globalStopTimer <= 0) tail += deltaTime;
        bool over = tail >= GlobalScript.recordedAfterFill || playSeconds >= maxWatchSeconds;
        if (!over) return;
        m.EndRecording(tail > 0 ? MatchEndReason.Filled : MatchEndReason.Limit);
        ShowStandings();
    }

    void NoteEliminations(float deltaTime)
    {
        var m = match!;
        if (m.startTimer > 0) return;
        playSeconds += deltaTime;
        // Also in the frame that starts the stop: the last rival falls in it. The fill later
        // leaves the counters alone.
        for (int p = 1; p < GlobalScript.maxPlayers; p++)
            if (outAt[p] == 0 && m.playerCellsCounters[p] == 0) outAt[p] = playSeconds;
    }

    void CountDownToNextMatch()
    {
        standingsTimer -= Time.DeltaTime;
        if (standingsTimer > 0) return;
        Scenes.Load("Level");
    }

    /// <summary>The four players best first: the winner, then who held out longest, then by cells.</summary>
    internal int[] Ranking()
    {
        var m = match!;
        int winner = m.isGlobalStop && m.globalStopTimer <= 0 ? m.globalColor : 0;
        var order = new int[4];
        for (int i = 0; i < 4; i++) order[i] = i + 1;
        Array.Sort(order, (a, b) =>
        {
            if (a == winner || b == winner) return a == winner ? (b == winner ? 0 : -1) : 1;
            float oa = outAt[a] == 0 ? float.MaxValue : outAt[a], ob = outAt[b] == 0 ? float.MaxValue : outAt[b];
            int byTime = ob.CompareTo(oa);
            if (byTime != 0) return byTime;
            int byCells = m.playerCellsCounters[b].CompareTo(m.playerCellsCounters[a]);
            return byCells != 0 ? byCells : a.CompareTo(b);
        });
        return order;
    }

    void ShowStandings()
    {
        standingsShown = true;
        standingsTimer = standingsTime;
        var m = match!;
        var order = Ranking();
        int winner = order[0] == m.globalColor && m.isGlobalStop ? order[0] : 0;
        string language = Ui.Language;
        for (int i = 0; i < 4; i++)
        {
            int owner = order[i];
            int slot = Array.IndexOf(m.currentColors, owner - 1);
            if (standingNames[i] is { } name)
            {
                name.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ". " + (slot >= 0 ? m.nickNames[slot] : "");
                name.Color = ownerColors[owner - 1];
            }
            if (standingNotes[i] is { } note)
            {
                if (owner == winner) note.Caption = winnerCaption;
                else if (outAt[owner] > 0)
                {
                    note.Caption = null;
                    note.Text = (outCaption?.For(language) ?? "") + " " + MathF.Round(outAt[owner]).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + (secondsCaption?.For(language) ?? "s");
                }
                else note.Caption = stillInCaption;
            }
        }
        standingsPanel?.SetActive(true);
    }

    /// <summary>Labels change only when the state they show does: nothing is built per frame.</summary>
    void ShowState()
    {
        var m = match!;
        if (barFill != null && m.replaying != null)
        {
            float at = m.replaying.FrameCount == 0 ? 1f : position / (float)m.replaying.FrameCount;
            barFill.AnchorMax = new Vector2(at, 1f);
        }
        bool ended = m.replaying != null && position >= m.replaying.FrameCount;
        int state = ended ? 2 : paused ? 1 : 0;
        if (state != shownState && modeText != null)
        {
            shownState = state;
            modeText.Caption = state switch
            {
                2 => endCaption,
                1 => pausedCaption,
                _ => m.replaying != null ? replayCaption : watchCaption,
            };
        }
        if (speed != shownSpeed && speedText != null)
        {
            shownSpeed = speed;
            speedText.Text = speedTexts[speed - 1];
        }
    }
}
