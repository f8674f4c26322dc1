namespace Ramparto.Platform.Networking;

/// <summary>
/// Marks a public instance method that a remote call may run by its name (see <see cref="RemoteCallDispatcher"/>);
/// nothing else can be reached by name. Its parameters are of the kinds a call carries: <see cref="int"/>,
/// <see cref="float"/>, <see cref="string"/> and <see cref="System.Numerics.Vector2"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute;
