namespace Plaza.Protocol.Web;

/// <summary>
/// One row of a <see cref="FriendListReply"/>. <see cref="Online"/>, <see cref="Region"/> (the relay setting's name,
/// "Paris", "Asia"…) and <see cref="Instance"/> (counted from 1) are told of accepted friends only; <see cref="Since"/>
/// is when the friend came online, or was last seen online (0: never), in Unix milliseconds; <see cref="Joinable"/>
/// says whether the friend's setting lets friends join them.
/// </summary>
public sealed record FriendEntry(int Id, string Name, FriendState State, bool Online, string Region, int Instance, long Since, bool Joinable);
