using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>The view of the loading scene; what it shows lives in its Lua controller.</summary>
public class LoadingScene : ZNLView;
