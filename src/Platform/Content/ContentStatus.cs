/*
 * Tells how a content operation ended.
 */
namespace Platform.Content;

public enum ContentStatus
{
    /// <summary>
    /// The default value, so a new operation is not done.
    /// </summary>
    None,
    Succeeded,
    Failed,
}
