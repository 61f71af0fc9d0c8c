using Microsoft.AspNetCore.Builder;
using Plaza.WebService;
using Plaza.WebService.OperatorConsole;

if (OperatorCommand.IsCommand(args)) return await OperatorCommand.RunAsync(args, Console.In, Console.Out, Console.Error);
WebApplication app;
try
{
    app = PlazaService.Build(args);
}
catch (InvalidOperationException e)
{
    // A setting that cannot be used (an example relay key, a negative limit): one line that names it, then exit.
    await Console.Error.WriteLineAsync("The backend does not start: " + e.Message);
    return 1;
}
await app.RunAsync();
return 0;
