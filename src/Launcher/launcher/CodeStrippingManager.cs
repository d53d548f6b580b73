using Veltra.Engine;

namespace Game_Logic.VeltraBase.Launcher;

/// <summary>
/// Keeps engine facilities that only the game-logic module uses from being stripped from the build.
/// .NET compiles nothing ahead of time here and strips nothing, so there is nothing to keep: the
/// component stays for scenes that name it and has no effect.
/// </summary>
public sealed class CodeStrippingManager : Component
{
}
