// The temporary folder's earlier name, kept while tests written against it land.
#pragma warning disable IDE0005
global using TempDir = TestKit.TempFolder;
