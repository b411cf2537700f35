namespace Hoverline.game;

/// <summary>The medals of a level, from none to the author's, each a better time than the one before.</summary>
public enum Medal { None, Bronze, Silver, Gold, Author }
