using Xunit;
namespace Gubbo.Game.Tests;

/// <summary>Game code keeps state in statics, so every game test runs in this one collection, one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
