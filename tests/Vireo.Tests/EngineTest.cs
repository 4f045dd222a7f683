using TestPeers;


namespace Vireo.Tests;

/// <summary>Engine tests of this assembly: a fresh headless engine per test.</summary>
public abstract class EngineTest : HeadlessEngineTest;
