namespace Hoverline.Engine.Animation;

/// <summary>If / IfNot test a bool or trigger; Greater, Less, Equals, NotEqual compare a float or int with the threshold.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
