namespace Platform.Host;

/// <summary>A host the shell puts around the one it was started with, answering some calls itself and passing the rest on.</summary>
public interface IHostAround
{
    /// <summary>The host the calls it does not answer go to; null for none.</summary>
    IHostActivity? Inner { get; }
}
