namespace Plaza.WebService.Safety;

/// <summary>A block call's outcome: the caller's account id, what a block did, and the block list after the call.</summary>
public sealed record BlockResult(int Id, BlockChange Change, List<int> List);
