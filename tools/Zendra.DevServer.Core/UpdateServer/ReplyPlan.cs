namespace Zendra.DevServer.UpdateServer;

/// <summary>An answer chosen for one request by <see cref="UpdateServer.Intercept"/>.</summary>
/// <param name="Kind">How to answer.</param>
/// <param name="StatusCode">The status of a <see cref="ReplyKind.Status"/> answer.</param>
/// <param name="BodyBytes">How many body bytes a stalled or dropped answer sends first.</param>
public sealed record ReplyPlan(ReplyKind Kind, int StatusCode = 200, long BodyBytes = 0)
{
    public static ReplyPlan Normal { get; } = new(ReplyKind.Normal);

    public static ReplyPlan Silent { get; } = new(ReplyKind.Silent);

    public static ReplyPlan WithStatus(int statusCode) => new(ReplyKind.Status, statusCode);

    public static ReplyPlan StallAfter(long bytes) => new(ReplyKind.Stall, 200, bytes);

    public static ReplyPlan DropAfter(long bytes) => new(ReplyKind.Drop, 200, bytes);
}
