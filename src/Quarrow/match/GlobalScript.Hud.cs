using System.Numerics;
using Quarrow.Menu;
using Quarrow.Presentation;

namespace Quarrow.Match;

// The match HUD: frame line, mask, backdrop and nickname labels.
public sealed partial class GlobalScript
{
    /// <summary>First frame: the camera on this object zooms in from the overview.</summary>
    partial void StartOpeningZoom()
    {
        var touch = GameObject.GetComponent<TouchScript>();
        // Four bots are watched from the overview, the whole board in view.
        if (humanIsBot) touch?.StartAtOverview();
        else touch?.zoom(0);
    }

    /// <summary>The frame starts on the whole board's outline, at rest.</summary>
    internal void InitLine()
    {
        SetCorner(currentLineXs, currentLineYs, 0, mapWidth, 0, mapHeight);
        SetCorner(nextLineXs, nextLineYs, 0, mapWidth, 0, mapHeight);
    }

    static void SetCorner(float[] xs, float[] ys, float left, float right, float bot, float top)
    {
        xs[0] = left; ys[0] = bot;
        xs[1] = right; ys[1] = bot;
        xs[2] = right; ys[2] = top;
        xs[3] = left; ys[3] = top;
    }

    /// <summary>Each slot's label shows its player's saved nickname, in that player's colour.</summary>
    internal void InitNickNames()
    {
        for (int i = 0; i < 4; i++)
        {
            // A hand-edited store can hold a name of any length; the match shows what the menu allows.
            nickNames[i] = SavedKeys.CutNickName(Prefs.GetString(SavedKeys.NickNames[i], SavedKeys.NickNameDefaults[i]));
            var label = nickNamesTexts[i];
            if (label == null) continue;
            label.Text = nickNames[i];
            int colour = currentColors[i];
            if (colour >= 0 && colour < flagsColors.Length) label.Color = flagsColors[colour];
        }
    }

    /// <summary>The backdrop covers the board and its ring; the mask and line start on the board.</summary>
    internal void InitMask()
    {
        if (backObject != null)
        {
            var t = backObject.Transform;
            var p = t.Position;
            t.Position = new Vector3(mapWidth * 0.5f, mapHeight * 0.5f, p.Z);
            t.LocalScale = new Vector3(mapWidth + 2, mapHeight + 2, t.LocalScale.Z);
        }
        if (maskObject != null)
        {
            var t = maskObject.Transform;
            var p = t.Position;
            t.Position = new Vector3(mapWidth * 0.5f, mapHeight * 0.5f, p.Z);
            t.LocalScale = new Vector3(mapWidth, mapHeight, t.LocalScale.Z);
        }
        ApplyFrame();
    }

    /// <summary>The frame corners glide to their targets; line and mask follow.</summary>
    internal void FrameLineStep()
    {
        float d = Time.DeltaTime * lineSpeed;
        for (int i = 0; i < 4; i++)
        {
            // Left edge (corners 0, 3) moves right, right edge (1, 2) moves left: always inward.
            if (i == 0 || i == 3) currentLineXs[i] = Up(currentLineXs[i], nextLineXs[i], d);
            else currentLineXs[i] = Down(currentLineXs[i], nextLineXs[i], d);
            // Bottom edge (corners 0, 1) moves up, top edge (2, 3) moves down.
            if (i == 0 || i == 1) currentLineYs[i] = Up(currentLineYs[i], nextLineYs[i], d);
            else currentLineYs[i] = Down(currentLineYs[i], nextLineYs[i], d);
        }
        ApplyFrame();
    }

    static float Up(float v, float target, float d)
    {
        v += d;
        return v >= target ? target : v;
    }

    static float Down(float v, float target, float d)
    {
        v -= d;
        return v <= target ? target : v;
    }

    /// <summary>Puts the five line points and the mask on the current corners.</summary>
    void ApplyFrame()
    {
        if (lR != null)
        {
            for (int i = 0; i < 4; i++) lR.SetPosition(i, new Vector3(currentLineXs[i], currentLineYs[i], 0));
            lR.SetPosition(4, new Vector3(currentLineXs[0], currentLineYs[0], 0));
        }
        if (maskObject != null)
        {
            float x0 = currentLineXs[0], y0 = currentLineYs[0], x2 = currentLineXs[2], y2 = currentLineYs[2];
            var t = maskObject.Transform;
            t.Position = new Vector3((x0 + x2) * 0.5f, (y0 + y2) * 0.5f, t.Position.Z);
            t.LocalScale = new Vector3(x2 - x0, y2 - y0, t.LocalScale.Z);
        }
    }
}
