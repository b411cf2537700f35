namespace Hoverline.Engine.Services;

/// <summary>What a path names, as far as opening it safely is concerned.</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Fifo, Device, Socket, Other }
