using System.Text;
using LiteNetLib;

namespace Korrin.Engine.Networking.Transports;

/// <summary>Turns the UDP library's disconnect information into the texts of <see cref="DisconnectReasons"/>.</summary>
internal static class UdpReasons
{
    /// <summary>A reason text longer than this from the other end is cut.</summary>
    public const int MaxReasonLength = 120;

    public static byte[] Encode(string reason)
    {
        var text = reason.Length > MaxReasonLength ? reason[..MaxReasonLength] : reason;
        return Encoding.UTF8.GetBytes(text);
    }

    public static string Describe(DisconnectInfo info)
    {
        var sent = ReadText(info.AdditionalData);
        return info.Reason switch
        {
            DisconnectReason.ConnectionRejected => sent ?? DisconnectReasons.Rejected,
            DisconnectReason.RemoteConnectionClose => sent ?? DisconnectReasons.Closed,
            DisconnectReason.DisconnectPeerCalled => DisconnectReasons.Closed,
            DisconnectReason.Timeout or DisconnectReason.ConnectionFailed => DisconnectReasons.Timeout,
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost => DisconnectReasons.Unreachable,
            _ => DisconnectReasons.NetworkError,
        };
    }

    /// <summary>The text the other end sent with a disconnect or a refusal; null when none or not plain text.</summary>
    private static string? ReadText(NetPacketReader? data)
    {
        if (data is null || data.AvailableBytes == 0) return null;
        var bytes = data.PeekRemainingBytesSpan();
        if (bytes.Length > MaxReasonLength * 4) bytes = bytes[..(MaxReasonLength * 4)];
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        if (text.Length > MaxReasonLength) text = text[..MaxReasonLength];
        return text.Any(char.IsControl) || text.Length == 0 ? null : text;
    }
}
