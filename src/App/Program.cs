using Hookline.App;

AppRunner? runner = null;
try
{
    var options = AppOptions.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(AppOptions.Usage);
        return 0;
    }
    runner = new AppRunner(options);
    return runner.Run();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("hookline: " + e.Message);
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine("hookline: fatal error: " + e.Message);
    Console.Error.WriteLine("(details in " + (runner?.LogPath ?? Hookline.Engine.Platform.DataDirectory.Combine("hookline.log")) + ")");
    return 1;
}
