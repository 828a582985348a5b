/*
 * Keeps the "Game" test classes from running in parallel, since they share static game state.
 */
using Xunit;

namespace Gubbo.Game.Tests;

[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;
