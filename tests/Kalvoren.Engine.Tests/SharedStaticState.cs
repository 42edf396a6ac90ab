namespace Kalvoren.Engine.Tests;

/// <summary>Tests that touch process-wide state run one after another.</summary>
[CollectionDefinition("static", DisableParallelization = true)]
public class SharedStaticState { }
