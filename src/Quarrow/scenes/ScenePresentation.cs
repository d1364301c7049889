using System.Numerics;
using Quarrow.Art;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Presentation.Figures;
using Quarrow.Presentation.Sound;

namespace Quarrow.Scenes;

/// <summary>The presentation pieces both scenes share: the sound, the speaker button, the turtle, the road.</summary>
public static class ScenePresentation
{
    /// <summary>Where the turtle's shell sits relative to the figure's origin, in world units.</summary>
    public static readonly Vector2 TurtleShellOffset = new(1.2903f, -1.8368f);

    /// <summary>
    /// The sound manager with the game's clips (a second one, in a scene loaded later, removes
    /// itself), the button sounds and the track, which keeps playing across scenes.
    /// </summary>
    public static void AddSound(Engine engine, float trackVolume = 1f)
    {
        var clips = SoundArt.Shared.Clips;
        var manager = engine.Objects.Create("SoundManager");
        manager.AddComponent(new SManager { sounds = clips });
        var bindings = engine.Objects.Create("Sound Bindings");
        bindings.AddComponent(new ButtonSoundScript { buttonSound = Sounds.Button });
        bindings.AddComponent(new MusicScript { trackSound = Sounds.Music, trackVolume = trackVolume });
    }

    /// <summary>A round speaker button that switches the sound on and off.</summary>
    public static SpeakerScript AddSpeaker(Engine engine, Transform parent, Vector2 anchor, Vector2 offset, float size = 104)
    {
        var script = new SpeakerScript { onSprite = SpeakerArt.On, offSprite = SpeakerArt.Off };
        new UiNode("Speaker Button")
        {
            Anchor = anchor,
            Size = new Vector2(size, size),
            Position = offset,
            Fill = Palette.Card.WithAlpha(0.85f),
            CornerRadius = size * 0.5f,
            OutlineColor = Palette.CardOutline,
            OutlineWidth = 3,
            OnClick = script.ToggleSound,
            Components = { script },
            Children =
            {
                new UiNode("Speaker Icon")
                {
                    Stretch = new Padding(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f),
                    Fill = Palette.Text,
                    Sprite = SpeakerArt.On,
                }.OnBuilt(icon => script.icon = icon.GetComponent<Image>()),
            },
        }.Build(engine, parent);
        return script;
    }

    /// <summary>The swimming turtle with its shell centred on a world point; pieces are children of its object.</summary>
    public static PlayerAnimation AddTurtle(Engine engine, Vector2 shellCentre, Transform? parent = null)
    {
        var art = TurtleArt.Shared;
        var root = engine.Objects.Create("Turtle", parent);
        var anim = new PlayerAnimation
        {
            basePosition = new Vector3(shellCentre - TurtleShellOffset, 0),
        };
        for (int p = 0; p < PlayerAnimation.turtleMaxParts; p++)
        {
            var piece = engine.Objects.Create("Turtle Piece " + p, root.Transform);
            piece.AddComponent(new SpriteRenderer { Sprite = art.Pieces[p], Size = art.Sizes[p], Pivot = art.Pivots[p], SortingOrder = TurtleArt.SortingOrders[p] });
            anim.playerParts[p] = piece;
        }
        root.AddComponent(anim);
        return anim;
    }

    /// <summary>
    /// A generated road on a tile map of its own, with a power-up on every special cell, all under
    /// one "Road" object. Its draws come from a stream of its own, so the scene's other draws are
    /// the same with or without it.
    /// </summary>
    /// <param name="underFade">Whether the road and its items fade out towards the camera's screen fade.</param>
    public static TileMapReader AddRoad(Engine engine, IRandom random, int sortingOrder = -20, bool underFade = false)
    {
        var art = RoadArt.Shared;
        var road = engine.Objects.Create("Road");
        var mapObject = engine.Objects.Create("Road TileMap", road.Transform);
        mapObject.AddComponent(new Tilemap { SortingOrder = sortingOrder });
        var items = engine.Objects.Create("Road PowerUps", road.Transform);
        var powerUp = new ObjectTemplate("PowerUp", go =>
        {
            go.AddComponent(new SpriteRenderer { Sprite = art.PowerUp, Size = new Vector2(0.42f, 0.42f), SortingOrder = sortingOrder + 1, UnderScreenFade = underFade });
            go.AddComponent(new ItemScript());
        });
        return engine.Objects.Create("TileMapReader", road.Transform).AddComponent(new TileMapReader
        {
            tileMapObject = mapObject,
            baseTile = art.Base,
            slimTile = art.Slim,
            reverseSlimTile = art.ReverseSlim,
            topTile = art.Top,
            rightTile = art.Right,
            downTile = art.Down,
            leftTile = art.Left,
            powerUpPrefab = powerUp,
            powerUpObject = items,
            random = random,
        });
    }

    /// <summary>
    /// The road as a backdrop: shown mirrored on a map of its own and gliding so that its cells
    /// pass under anchor, from startCell on; it and its items fade out towards the camera's
    /// screen fade.
    /// </summary>
    public static TileMapReader AddRoadBackdrop(Engine engine, IRandom random, Vector2 anchor, float startCell = 0, int sortingOrder = -20)
    {
        var reader = AddRoad(engine, random, sortingOrder, underFade: true);
        var road = reader.Transform.Parent!.GameObject;
        var view = engine.Objects.Create("Road View", road.Transform).AddComponent(new Tilemap { SortingOrder = sortingOrder, UnderScreenFade = true });
        engine.Objects.Create("Road Glide").AddComponent(new RoadGlideScript
        {
            reader = reader,
            road = road,
            anchor = new Vector3(anchor, 0),
            startCell = startCell,
            view = view,
            viewTiles = RoadArt.Shared.MirroredTiles(),
        });
        return reader;
    }
}

/// <summary>The speaker button's two icons, white so the image tints them.</summary>
internal static class SpeakerArt
{
    const int Size = 64;
    static readonly Lazy<Sprite> on = new(() => Draw(true));
    static readonly Lazy<Sprite> off = new(() => Draw(false));
    public static Sprite On => on.Value;
    public static Sprite Off => off.Value;

    static Sprite Draw(bool sound)
    {
        var s = new Sprite(sound ? "speaker-on" : "speaker-off", Size, Size);
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                // −1 … 1 across, y down.
                float x = (px + 0.5f) / Size * 2f - 1f, y = (py + 0.5f) / Size * 2f - 1f;
                // The speaker: a small box and a cone opening to the right.
                float box = MathF.Max(MathF.Abs(x + 0.62f) - 0.16f, MathF.Abs(y) - 0.22f);
                float coneHalf = 0.22f + (x + 0.46f) * 0.9f;
                float cone = MathF.Max(MathF.Max(-(x + 0.46f), x + 0.08f), MathF.Abs(y) - coneHalf);
                float d = MathF.Min(box, cone);
                if (sound)
                {
                    // Two arcs of sound.
                    float r = MathF.Sqrt((x + 0.1f) * (x + 0.1f) + y * y);
                    bool ahead = x > 0.05f && MathF.Abs(y) < (x + 0.1f) * 1.1f;
                    if (ahead)
                    {
                        d = MathF.Min(d, MathF.Abs(r - 0.42f) - 0.06f);
                        d = MathF.Min(d, MathF.Abs(r - 0.72f) - 0.06f);
                    }
                }
                else
                {
                    // A cross where the sound would be.
                    float cx = x - 0.5f;
                    float cross = MathF.Min(MathF.Abs(cx - y), MathF.Abs(cx + y)) * 0.7071f - 0.065f;
                    cross = MathF.Max(cross, MathF.Max(MathF.Abs(cx), MathF.Abs(y)) - 0.3f);
                    d = MathF.Min(d, cross);
                }
                float a = Math.Clamp(0.5f - d * Size * 0.5f, 0f, 1f);
                if (a > 0) s.SetPixel(px, py, Color.White.WithAlpha(a));
            }
        return s;
    }
}
