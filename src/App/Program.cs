using Hookline.App;

try
{
    var options = AppOptions.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(AppOptions.Usage);
        return 0;
    }
    return new AppRunner(options).Run();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("hookline: " + e.Message);
    return 2;
}
catch (Exception e)
{
    AppRunner.WriteFatal(e.Message);
    return 1;
}
