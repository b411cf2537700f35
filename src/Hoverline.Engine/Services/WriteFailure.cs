namespace Hoverline.Engine.Services;

/// <summary>Why a file could not be written: a full disk (or quota), or another reason in the system's words.</summary>
public sealed record WriteFailure(bool diskFull, string reason)
{
    // ENOSPC and EDQUOT on Linux; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    static readonly int[] fullCodes = [28, 122, unchecked((int)0x80070027), unchecked((int)0x80070070)];

    public static WriteFailure Of(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        bool full = fullCodes.Contains(e.HResult)
            || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
            || e.Message.Contains("quota", StringComparison.OrdinalIgnoreCase);
        // The system's words without the file's name (a temporary one differs every time), so one trouble reads as one.
        var reason = e.Message.ReplaceLineEndings(" ");
        int named = reason.IndexOf(" : '", StringComparison.Ordinal);
        if (named > 0) reason = reason[..named];
        return new WriteFailure(full, reason.Trim());
    }
}
