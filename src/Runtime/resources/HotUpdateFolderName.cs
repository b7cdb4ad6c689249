namespace Rookery.Runtime.Resources;

/// <summary>A hot-update folder path with the data path and app name it was made from.</summary>
internal sealed record HotUpdateFolderName(string DataPath, string AppName, string Folder);
