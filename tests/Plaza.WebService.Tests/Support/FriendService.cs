namespace Plaza.WebService.Tests.Support;

/// <summary>
/// A friend list of three, four friend requests an hour, and regions "Friendland" and "Roamland" of relays that fill to half
/// their capacity before the next one opens.
/// </summary>
public sealed class FriendService : ServiceFixture
{
    public const int FriendsMax = 3;
    public const int RequestsPerHour = 4;
    public const string Region = "Friendland";
    public const string RelayKey = "friendland-key-of-the-tests-32-bytes";

    /// <summary>A second region, whose relays the seating tests do not count.</summary>
    public const string OtherRegion = "Roamland";
    public const string OtherRelayKey = "roamland-key-of-the-tests-32-bytes-long";

    protected override IEnumerable<string> Settings =>
        [.. base.Settings, "--Service:FriendsMax=" + FriendsMax, "--Service:FriendRequestsPerHour=" + RequestsPerHour,
         $"--Service:RelayKeys:{Region}={RelayKey}", $"--Service:RelayKeys:{OtherRegion}={OtherRelayKey}", "--Service:RelaySoftCap=0.5"];
}
