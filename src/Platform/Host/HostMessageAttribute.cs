namespace Platform.Host;

/// <summary>
/// Marks a public method taking one string as a receiver of host messages of the same name. Only marked methods can
/// be reached, so a host cannot run arbitrary methods of a component by naming them.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class HostMessageAttribute : Attribute;
