using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Kept in a scene; does nothing.</summary>
public sealed class DevCatalog : Behaviour { }
