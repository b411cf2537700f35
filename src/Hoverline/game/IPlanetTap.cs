namespace Hoverline.game;

/// <summary>The planet tap as the turntable sees it: while it is off, drags and swipes do nothing.</summary>
public interface IPlanetTap
{
    bool isOn { get; }
}
