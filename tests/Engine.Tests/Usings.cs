// The rig's earlier name, kept while tests written against it land.
global using TestEngine = TestKit.EngineRig;
