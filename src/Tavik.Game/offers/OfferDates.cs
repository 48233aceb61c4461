namespace Tavik;

/// <summary>How the offers keep their dates: serialized local date-times, 0 for none.</summary>
public static class OfferDates
{
    public static long ToStored(DateTime date) => date.ToBinary();

    /// <summary>The stored date, or null for 0 or a value that is no date.</summary>
    public static DateTime? FromStored(long stored)
    {
        if (stored == 0) return null;
        try { return DateTime.FromBinary(stored).ToLocalTime(); }
        catch (ArgumentException) { return null; }
    }

    public static DateTime FromStoredOrMin(long stored) => FromStored(stored) ?? DateTime.MinValue;
}
