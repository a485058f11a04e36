[assembly: Xunit.TestFramework("TestSupport.EngineTestFramework", "TestSupport")]
