using MessagePack;
using MessagePack.Resolvers;

namespace Kestrovi.Online.Wire;

/// <summary>
/// How the game and the server write the messages in binary: each message an array of its numbered fields (no
/// names), enums as their numbers, a uint float pattern in at most five bytes. Both ends take these options, so a
/// build always reads what it writes; the server also speaks SignalR's JSON for other clients.
/// </summary>
public static class WireFormat
{
    public static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(ContractlessStandardResolver.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData);
}
