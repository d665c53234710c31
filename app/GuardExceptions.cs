using System.Diagnostics.CodeAnalysis;

// The uses of the banned calls (BannedSymbols.txt) this project keeps, one line per class, each with its
// reason; docs/ARCHITECTURE.md, "Guard rails", says when a line may be added. A class that stops using
// a banned call loses its line. Lines marked "to move" are debts, not permissions.

[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:ARKIT.ARManager",
    Justification = "It is the holder; uses DatabaseManager.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:ARKIT.CameraFeed",
    Justification = "Reads Task.Result only once the task has completed.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Connectivity.BackendClient",
    Justification = "The app's back-end client: its calls are the one road.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:ARKIT.ContentFetcher",
    Justification = "A part of the downloader: uses DatabaseManager.instance as the downloader always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:ARKIT.ContentPaths",
    Justification = "A part of the downloader: uses DatabaseManager.instance, GeoLocalization.instance, ProfileManager.instance as the downloader always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:ARKIT.ContentSync",
    Justification = "A part of the downloader: uses ARManager.instance, DatabaseManager.instance, GeoLocalization.instance as the downloader always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:ARKIT.DatabaseManager",
    Justification = "It is the holder; uses Downloader.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:ARKIT.Downloader",
    Justification = "It is the holder; uses ARManager.instance, DatabaseManager.instance, GeoLocalization.instance, ProfileManager.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:ARKIT.GeoLocalization",
    Justification = "It is the holder; uses DatabaseManager.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:ARKIT.VideoController",
    Justification = "Uses DatabaseManager.instance, ProfileManager.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Achievment.BadgeTest",
    Justification = "Uses BadgeDisplay.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:AppContent.UIManager",
    Justification = "It is the holder; uses ARManager.instance, VideoSelector.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:AppContent.VideoItem",
    Justification = "Uses VideoSelector.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:AppContent.VideoSelector",
    Justification = "It is the holder.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:AppMenu.LoginMenuWindow",
    Justification = "Uses ConnectivityInterfaceManager.instance, MenuController.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:AppMenu.MenuWindow",
    Justification = "Uses MenuController.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:AppMenu.RegisterMenuWindow",
    Justification = "Uses ConnectivityInterfaceManager.instance, MenuController.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:AppMenu.UpdateMenuWindow",
    Justification = "Uses ConnectivityInterfaceManager.instance, MenuController.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Connectivity.AutoLoginOnStart",
    Justification = "Uses ConnectivityInterfaceManager.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Connectivity.ConnectivityInputMarker",
    Justification = "Uses ConnectivityInterfaceManager.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Connectivity.ProfileKeeper",
    Justification = "It is the holder.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Connectivity.ProfileManager",
    Justification = "It is the holder; uses ProfileKeeper.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Engagement.BonusIconController",
    Justification = "Uses UIManager.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Engagement.FlappyController",
    Justification = "Uses GameManager.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Engagement.GameManager",
    Justification = "It is the holder.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Engagement.InstrucoesURL",
    Justification = "It is the holder.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Engagement.ReceitaController",
    Justification = "It is the holder.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Engagement.ReceitaItem",
    Justification = "Uses ReceitaController.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Presentation.SceneChanger",
    Justification = "It is the holder.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Quizz.QuizzInterfaceHandler",
    Justification = "Uses QuizzManager.instance as the app always has.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Style.StyleMarker",
    Justification = "Uses StyleManager.instance as the app always has.")]
