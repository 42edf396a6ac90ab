namespace Tavrik.Services.VRInput;

/// <summary>What a logical controller button did this frame.</summary>
public enum ControllerButtonState
{
    Unkown = -1,
    /// <summary>Went down this frame.</summary>
    Down = 0,
    /// <summary>Went up this frame.</summary>
    Up = 1,
    /// <summary>Is held.</summary>
    Pressed = 2,
}

public enum ControllerConnectionState
{
    Error = -1,
    Disconnected = 0,
    Scanning = 1,
    Connecting = 2,
    Connected = 3,
}
