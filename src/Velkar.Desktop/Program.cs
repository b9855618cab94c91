using Velkar.Desktop.Window;
using Velkar.Engine;

return WindowHost.Run(WindowOptions.Parse(args), () => World.Boot(1), _ => { });
