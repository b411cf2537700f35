namespace Hoverline.game;

/// <summary>What the player can do with a key or a pad button, in the order the controls panel lists them.</summary>
public enum ControlAction
{
    Gas, Brake, SteerLeft, SteerRight, Strafe, Fire, Pause, Restart, CameraView, CornerMap,
    PreviousLevel, NextLevel, Confirm, Back,
    Help, Screenshot, FullScreen,
}

/// <summary>Where an action's keys work: two actions of one context may not share a key; general keys work everywhere.</summary>
public enum ControlContext { Race, Menu, General }
