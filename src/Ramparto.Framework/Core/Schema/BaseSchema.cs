namespace Marl.Core.Schema;

/// <summary>Keys shared by stored documents.</summary>
public static class BaseSchema
{
    public const string Id = "id";
    public const string CreatedTimeStamp = "cts";
    public const string LastModifiedTimeStamp = "lts";
}
