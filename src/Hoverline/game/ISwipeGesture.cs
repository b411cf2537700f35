namespace Hoverline.game;

/// <summary>What the turntable reads of the swipe detector, frame by frame.</summary>
public interface ISwipeGesture
{
    /// <summary>Travel that counts as a swipe, inches.</summary>
    float SwipeDistance { get; }
    bool IsPointerDown { get; }
    bool IsDragging { get; }
    bool IsResetting { get; }
    bool CancelDrag { get; }
    bool SwipeDetected { get; }
    bool SwipeLeft { get; }
    bool SwipeRight { get; }
    /// <summary>Horizontal drag distance, pixels.</summary>
    float SwipeDeltaHorizontal { get; }
}
