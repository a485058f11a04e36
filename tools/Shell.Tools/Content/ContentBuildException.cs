/*
 * Reports content that cannot be built, with the reason as message.
 */
namespace Shell.Tools.Content;

public sealed class ContentBuildException(string message) : Exception(message);
