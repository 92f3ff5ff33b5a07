using Xunit;

// Every test here is of one kind; run one kind alone with: dotnet test --filter Category=render
[assembly: AssemblyTrait("Category", "render")]
