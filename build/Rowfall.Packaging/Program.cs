using Rowfall.Art;

// dotnet run --project build/Rowfall.Packaging -- icons DIR
//   writes DIR/rowfall-N.png for every size of AppIcon.Sizes, DIR/rowfall.ico and DIR/rowfall.icns.
if (args is not ["icons", var directory])
{
    Console.Error.WriteLine("usage: Rowfall.Packaging icons DIR");
    return 2;
}
Directory.CreateDirectory(directory);
var images = AppIcon.Sizes.ToDictionary(size => size, AppIcon.Render);
foreach (var (size, image) in images)
    PngEncoder.Write(image, Path.Combine(directory, $"rowfall-{size}.png"));
File.WriteAllBytes(Path.Combine(directory, "rowfall.ico"), IconFiles.Ico(IconFiles.IcoSizes.Select(size => images[size]).ToList()));
File.WriteAllBytes(Path.Combine(directory, "rowfall.icns"), IconFiles.Icns(size => images[size]));
Console.WriteLine($"icons written to {directory}");
return 0;
