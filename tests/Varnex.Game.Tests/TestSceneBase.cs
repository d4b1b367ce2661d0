using Varnex.Tests;

namespace Varnex.Game.Tests;

/// <summary>The game tests' scene scaffold; each kit adds what its tests build on it.</summary>
internal abstract class TestSceneBase(int seed) : SceneScaffold(seed);
