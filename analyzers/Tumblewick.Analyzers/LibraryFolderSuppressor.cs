using System;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Tumblewick.Analyzers;

/// <summary>
/// Lets a library banned for the whole project (RS0030, src/BannedSymbols.txt) be used in the folders that
/// .editorconfig gives it: <c>tumblewick_allowed_libraries = Raylib_cs</c> lists the root namespaces a file may use.
/// Every other use of a banned symbol stays an error, so each library is kept to its own folders.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class LibraryFolderSuppressor : DiagnosticSuppressor
{
    public const string AllowedLibrariesKey = "tumblewick_allowed_libraries";

    private static readonly SuppressionDescriptor InItsFolder = new(
        "TWK0002", "RS0030", "the library is used in a folder that .editorconfig gives it (" + AllowedLibrariesKey + ")");

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => ImmutableArray.Create(InItsFolder);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        foreach (Diagnostic diagnostic in context.ReportedDiagnostics)
        {
            SyntaxTree? tree = diagnostic.Location.SourceTree;
            if (tree is null
                || !context.Options.AnalyzerConfigOptionsProvider.GetOptions(tree).TryGetValue(AllowedLibrariesKey, out string? allowed))
            {
                continue;
            }

            string? library = BannedRoot(diagnostic) ?? RootNamespace(diagnostic, tree, context);
            if (library is not null && allowed.Split(',').Any(a => string.Equals(a.Trim(), library, StringComparison.Ordinal)))
            {
                context.ReportSuppression(Suppression.Create(InItsFolder, diagnostic));
            }
        }
    }

    /// <summary>
    /// The root of the banned entry the diagnostic names in quotes ("The symbol 'Jitter2' is banned ..."): the use
    /// may be implicit (a collection of a library type, a typeof), where the node at the location is not the library's.
    /// </summary>
    private static string? BannedRoot(Diagnostic diagnostic)
    {
        string message = diagnostic.GetMessage(CultureInfo.InvariantCulture);
        int start = message.IndexOf('\'');
        int end = start < 0 ? -1 : message.IndexOf('\'', start + 1);
        if (end <= start + 1)
        {
            return null;
        }

        string symbol = message.Substring(start + 1, end - start - 1);
        int dot = symbol.IndexOf('.');
        return dot < 0 ? symbol : symbol.Substring(0, dot);
    }

    /// <summary>The outermost namespace of the symbol at the diagnostic's location ("Raylib_cs", "Jitter2").</summary>
    private static string? RootNamespace(Diagnostic diagnostic, SyntaxTree tree, SuppressionAnalysisContext context)
    {
        SyntaxNode node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan, getInnermostNodeForTie: true);
        SemanticModel model = context.GetSemanticModel(tree);
        SymbolInfo info = model.GetSymbolInfo(node, context.CancellationToken);
        ISymbol? symbol = info.Symbol
            ?? info.CandidateSymbols.FirstOrDefault()
            ?? model.GetTypeInfo(node, context.CancellationToken).Type
            ?? model.GetDeclaredSymbol(node, context.CancellationToken);
        INamespaceSymbol? ns = symbol as INamespaceSymbol ?? symbol?.ContainingNamespace;
        if (ns is null || ns.IsGlobalNamespace)
        {
            return null;
        }

        while (!ns.ContainingNamespace.IsGlobalNamespace)
        {
            ns = ns.ContainingNamespace;
        }

        return ns.Name;
    }
}
