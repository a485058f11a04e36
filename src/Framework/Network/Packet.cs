namespace Framework.Network;

/// <summary>Base of the game's packets; what they hold and how they look on the wire is the game codec's business.</summary>
public abstract class Packet;
