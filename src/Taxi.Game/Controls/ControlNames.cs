/*
 * Turns keys and pad controls into the short captions that ControlPrompts puts into prompts and
 * help lines. Key names come from a table built once and indexed by the key's number; pad names
 * are picked on each call from the control and a PadStyle. ControlPrompts gets that style from
 * StyleOf and keeps it until the pad's name changes. An empty caption means there is nothing to
 * name, and ControlPrompts skips such a binding slot.
 */
using Taxi.Engine;

namespace Taxi.Game.Controls;

/// <summary>How a pad names its face buttons, as far as the pad's own name tells.</summary>
public enum PadStyle { Xbox, PlayStation, Nintendo }

/// <summary>The names players read for keys and pad controls, short enough for a button's caption.</summary>
public static class ControlNames
{
    private static readonly string[] KeyNames = BuildKeyNames();

    /// <summary>
    /// The bounds keep None, Count and undefined values away from the table, whose entry for None
    /// is left null; callers read the result's Length, so it has to be "" instead.
    /// </summary>
    public static string Of(Key k) => k is > Key.None and < Key.Count ? KeyNames[(int)k] : "";

    private static string[] BuildKeyNames()
    {
        var names = new string[(int)Key.Count];
        // Fills in the enum's own names first, so the lines below must come after it to replace
        // the ones that read badly.
        for (var k = Key.None + 1; k < Key.Count; k++) names[(int)k] = k.ToString();
        // Needs Alpha0 to Alpha9 to be consecutive: i = 7 writes "7" at Alpha0 + 7.
        for (int i = 0; i < 10; i++) names[(int)Key.Alpha0 + i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        names[(int)Key.Escape] = "Esc";
        names[(int)Key.Backspace] = "Bksp";
        names[(int)Key.Delete] = "Del";
        // Only the right-hand key names its side, so nitro's two default keys read "Shift / Right
        // Shift".
        names[(int)Key.LeftShift] = "Shift";
        names[(int)Key.RightShift] = "Right Shift";
        names[(int)Key.LeftControl] = "Ctrl";
        names[(int)Key.RightControl] = "Right Ctrl";
        names[(int)Key.LeftAlt] = "Alt";
        names[(int)Key.RightAlt] = "Alt Gr";
        names[(int)Key.Minus] = "-";
        names[(int)Key.Equals] = "=";
        names[(int)Key.Comma] = ",";
        names[(int)Key.Period] = ".";
        names[(int)Key.Slash] = "/";
        return names;
    }

    /// <summary>Which names the pad's own name asks for; any pad that does not say is named as most are printed (A, B, X, Y).</summary>
    public static PadStyle StyleOf(string padName)
    {
        if (string.IsNullOrEmpty(padName)) return PadStyle.Xbox;
        string n = padName.ToLowerInvariant();
        if (n.Contains("playstation") || n.Contains("dualshock") || n.Contains("dualsense") || n.Contains("sony")
            || n.Contains("ps3") || n.Contains("ps4") || n.Contains("ps5"))
            return PadStyle.PlayStation;
        if (n.Contains("nintendo") || n.Contains("switch") || n.Contains("joy-con") || n.Contains("joycon"))
            return PadStyle.Nintendo;
        return PadStyle.Xbox;
    }

    /// <summary>
    /// Face buttons go by position, so the letter moves with the style: East, the default brake,
    /// reads "B", "Circle" or, on Nintendo, "A".
    /// </summary>
    public static string Of(PadControl c, PadStyle style) => c switch
    {
        PadControl.None or PadControl.Count => "",
        PadControl.South => style switch { PadStyle.PlayStation => "Cross", PadStyle.Nintendo => "B", _ => "A" },
        PadControl.East => style switch { PadStyle.PlayStation => "Circle", PadStyle.Nintendo => "A", _ => "B" },
        PadControl.West => style switch { PadStyle.PlayStation => "Square", PadStyle.Nintendo => "Y", _ => "X" },
        PadControl.North => style switch { PadStyle.PlayStation => "Triangle", PadStyle.Nintendo => "X", _ => "Y" },
        PadControl.LeftShoulder => style switch { PadStyle.PlayStation => "L1", PadStyle.Nintendo => "L", _ => "LB" },
        PadControl.RightShoulder => style switch { PadStyle.PlayStation => "R1", PadStyle.Nintendo => "R", _ => "RB" },
        PadControl.LeftTrigger => style switch { PadStyle.PlayStation => "L2", PadStyle.Nintendo => "ZL", _ => "LT" },
        PadControl.RightTrigger => style switch { PadStyle.PlayStation => "R2", PadStyle.Nintendo => "ZR", _ => "RT" },
        PadControl.Back => style switch { PadStyle.PlayStation => "Share", PadStyle.Nintendo => "\u2212", _ => "Back" },
        PadControl.Start => style switch { PadStyle.PlayStation => "Options", PadStyle.Nintendo => "+", _ => "Start" },
        PadControl.LeftStick => style == PadStyle.PlayStation ? "L3" : "LS click",
        PadControl.RightStick => style == PadStyle.PlayStation ? "R3" : "RS click",
        PadControl.DPadUp => "D-pad \u2191",
        PadControl.DPadDown => "D-pad \u2193",
        PadControl.DPadLeft => "D-pad \u2190",
        PadControl.DPadRight => "D-pad \u2192",
        PadControl.LeftStickLeft => "LS \u2190",
        PadControl.LeftStickRight => "LS \u2192",
        PadControl.LeftStickUp => "LS \u2191",
        PadControl.LeftStickDown => "LS \u2193",
        PadControl.RightStickLeft => "RS \u2190",
        PadControl.RightStickRight => "RS \u2192",
        PadControl.RightStickUp => "RS \u2191",
        PadControl.RightStickDown => "RS \u2193",
        _ => c.ToString(),
    };
}
