/*
 * Tells success from failure; a default value is None, meaning neither.
 */
namespace Platform.Content;

public enum OperationStatus
{
    None,
    Succeeded,
    Failed,
}
