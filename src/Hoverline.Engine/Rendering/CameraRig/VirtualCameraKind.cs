namespace Hoverline.Engine.Rendering.CameraRig;

/// <summary>Follow chases its target from behind; Static stays where it is put (optionally turning to look at a target).</summary>
public enum VirtualCameraKind { Follow, Static }
