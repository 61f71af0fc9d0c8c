using Plaza.Desktop;

using var window = new DesktopWindow();
window.Run();
