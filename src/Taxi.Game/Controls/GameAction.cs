using Taxi.Engine;

namespace Taxi.Game.Controls;

/// <summary>Everything the player can rebind, on the keyboard and on the gamepad separately.</summary>
public enum GameAction
{
    Accelerate, Reverse, SteerLeft, SteerRight, Brake, Nitro, Camera, Map, Pause, Recover,
    AcceptRide, DeclineRide, PayOffer, WatchOffer, DeclineOffer,
    Count,
}

/// <summary>What each action is called on the Controls page, where it is kept in the profile, and its default keys.</summary>
public static class GameActions
{
    public static readonly GameAction[] All = Enumerable.Range(0, (int)GameAction.Count).Select(i => (GameAction)i).ToArray();

    /// <summary>The action's line on the Controls page.</summary>
    public static string Caption(GameAction a) => a switch
    {
        GameAction.Accelerate => "Accelerate",
        GameAction.Reverse => "Slow down, reverse",
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Brake => "Brake",
        GameAction.Nitro => "Nitro",
        GameAction.Camera => "Camera",
        GameAction.Map => "Map",
        GameAction.Pause => "Pause",
        GameAction.Recover => "Back on the road",
        GameAction.AcceptRide => "Accept a ride",
        GameAction.DeclineRide => "Decline a ride",
        GameAction.PayOffer => "Offers: pay £5",
        GameAction.WatchOffer => "Offers: watch a video",
        GameAction.DeclineOffer => "Offers: no thanks",
        _ => a.ToString(),
    };

    /// <summary>Profile key of the action's keyboard binding: "Keyboard" and the action ("KeyboardNitro").</summary>
    public static string KeyboardKey(GameAction a) => KeyboardKeys[(int)a];

    /// <summary>Profile key of the action's gamepad binding: "Gamepad" and the action ("GamepadNitro").</summary>
    public static string GamepadKey(GameAction a) => GamepadKeys[(int)a];

    private static readonly string[] KeyboardKeys = All.Select(a => "Keyboard" + a).ToArray();
    private static readonly string[] GamepadKeys = All.Select(a => "Gamepad" + a).ToArray();

    /// <summary>
    /// Two actions may share a key only when they can never be wanted at the same moment. Driving and the
    /// phone's answers go together, and so do the offers (which come up while the phone may be out); an
    /// offer only comes up with the taxi stopped, so its keys may also drive.
    /// </summary>
    public static bool Clash(GameAction a, GameAction b)
    {
        if (a == b) return true;
        bool offerA = IsOffer(a), offerB = IsOffer(b);
        return offerA == offerB || IsPhone(a) || IsPhone(b);
    }

    private static bool IsOffer(GameAction a) => a is GameAction.PayOffer or GameAction.WatchOffer or GameAction.DeclineOffer;
    private static bool IsPhone(GameAction a) => a is GameAction.AcceptRide or GameAction.DeclineRide;

    /// <summary>The keys a fresh profile drives with: two a action at most.</summary>
    public static (Key First, Key Second) DefaultKeys(GameAction a) => a switch
    {
        GameAction.Accelerate => (Key.W, Key.Up),
        GameAction.Reverse => (Key.S, Key.Down),
        GameAction.SteerLeft => (Key.A, Key.Left),
        GameAction.SteerRight => (Key.D, Key.Right),
        GameAction.Brake => (Key.Space, Key.None),
        GameAction.Nitro => (Key.LeftShift, Key.RightShift),
        GameAction.Camera => (Key.C, Key.None),
        GameAction.Map => (Key.M, Key.None),
        GameAction.Pause => (Key.P, Key.None),
        GameAction.Recover => (Key.R, Key.None),
        GameAction.AcceptRide => (Key.Y, Key.Enter),
        GameAction.DeclineRide => (Key.N, Key.None),
        GameAction.PayOffer => (Key.B, Key.None),
        GameAction.WatchOffer => (Key.V, Key.None),
        GameAction.DeclineOffer => (Key.Backspace, Key.None),
        _ => (Key.None, Key.None),
    };

    /// <summary>The gamepad's defaults: triggers and the left stick drive, the face buttons answer.</summary>
    public static (PadControl First, PadControl Second) DefaultPad(GameAction a) => a switch
    {
        GameAction.Accelerate => (PadControl.RightTrigger, PadControl.LeftStickUp),
        GameAction.Reverse => (PadControl.LeftTrigger, PadControl.LeftStickDown),
        GameAction.SteerLeft => (PadControl.LeftStickLeft, PadControl.None),
        GameAction.SteerRight => (PadControl.LeftStickRight, PadControl.None),
        GameAction.Brake => (PadControl.East, PadControl.None),
        GameAction.Nitro => (PadControl.LeftShoulder, PadControl.None),
        GameAction.Camera => (PadControl.RightShoulder, PadControl.None),
        GameAction.Map => (PadControl.DPadLeft, PadControl.None),
        GameAction.Pause => (PadControl.Start, PadControl.None),
        GameAction.Recover => (PadControl.North, PadControl.None),
        GameAction.AcceptRide => (PadControl.South, PadControl.None),
        GameAction.DeclineRide => (PadControl.West, PadControl.None),
        GameAction.PayOffer => (PadControl.DPadUp, PadControl.None),
        GameAction.WatchOffer => (PadControl.DPadDown, PadControl.None),
        GameAction.DeclineOffer => (PadControl.East, PadControl.None),
        _ => (PadControl.None, PadControl.None),
    };

    /// <summary>
    /// Keys that stay the game's own and are never bound: Escape (the back key, and what cancels a rebinding)
    /// and F11 (full screen).
    /// </summary>
    public static bool Reserved(Key k) => k is Key.None or Key.Escape or Key.F11 or Key.Count;

    /// <summary>The pad's Back button is its back key, as Escape is the keyboard's.</summary>
    public static bool Reserved(PadControl c) => c is PadControl.None or PadControl.Back or PadControl.Count;
}
