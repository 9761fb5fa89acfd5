using System.Globalization;
using System.Text;

namespace Korrin.Game.Vehicles;

/// <summary>
/// The seat text of a vehicle: for each seat in order the network id of its passenger's object
/// followed by ",", -1 for a free seat ("-1,12,-1," is a three-seat car with a passenger in the
/// middle seat).
/// </summary>
public static class SeatsText
{
    public const int Free = -1;

    public static string Write(IReadOnlyList<Seat> seats)
    {
        var sb = new StringBuilder(seats.Count * 4);
        foreach (var seat in seats) sb.Append((seat != null ? seat.PassengerID : Free).ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>
    /// Reads <paramref name="text"/> into one id per seat. False (and nothing written) for an
    /// empty text or one with fewer pieces than seats. A piece that is not a decimal integer,
    /// or is below -1, reads as a free seat: a stray 0 must not block a seat for ever.
    /// </summary>
    public static bool TryRead(string? text, Span<int> ids)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var pieces = text.Split(',');
        if (pieces.Length < ids.Length) return false;
        for (var i = 0; i < ids.Length; i++)
            ids[i] = int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) && id >= Free ? id : Free;
        return true;
    }
}
