using Framework.UI;

namespace UISample;

/// <summary>The backdrop in the bottom group: a title banner and a hint line, behind every other form.</summary>
public sealed class BackdropForm : UIFormBase;
