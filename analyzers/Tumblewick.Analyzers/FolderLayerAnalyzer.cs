/*
 * Checks every identifier and generic name in a compilation against the table of folders in
 * Layers.txt. The table is parsed once at compilation start into an immutable-in-use Layers, and
 * Check then resolves each name to a symbol, maps the namespaces on both sides to listed folders
 * and asks Layers whether that pair is allowed. The edges seen and the namespaces already reported
 * are shared by callbacks that may run in parallel, and live as long as the one compilation. When
 * the graph property is on, an end action turns the collected edges into diagnostics. Without
 * Layers.txt nothing is registered, so nothing is reported.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Tumblewick.Analyzers;

/// <summary>
/// Keeps each folder of src/ to the folders src/Layers.txt says it may use: a type or member of another folder that
/// its line does not list is an error naming both folders. Folders are full namespaces, matched by whole prefixes
/// (Tumblewick.Platform.UI holds Tumblewick.Platform.UI.Layout, never Tumblewick.Platform.UIKit). With the build
/// property TumblewickFolderGraph=true it also reports every folder edge it saw, for tools/folder-graph.py.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class FolderLayerAnalyzer : DiagnosticAnalyzer
{
    public const string LayersFileName = "Layers.txt";
    public const string GraphProperty = "build_property.TumblewickFolderGraph";

    public static readonly DiagnosticDescriptor AgainstLayers = new(
        "TWK0003", "A folder uses a folder its layer may not use",
        "{0} may not use {1} ({2}): src/Layers.txt lists the folders each one may use", "Layering",
        DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor Unlisted = new(
        "TWK0004", "A folder is missing from the layering",
        "{0} is not in src/Layers.txt: add it with the folders it may use", "Layering",
        DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// The CompilationEnd tag matches how this is raised: only from the end action, once the edges
    /// of the whole compilation are in.
    /// </summary>
    public static readonly DiagnosticDescriptor Edge = new(
        "TWK0005", "A folder uses another", "folder edge {0} -> {1}", "Layering",
        DiagnosticSeverity.Warning, isEnabledByDefault: true, customTags: WellKnownDiagnosticTags.CompilationEnd);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(AgainstLayers, Unlisted, Edge);

    public override void Initialize(AnalysisContext context)
    {
        // Lets Check run on several threads at once, so whatever it shares must be a concurrent
        // collection or, like Layers, stay unchanged after construction.
        context.EnableConcurrentExecution();
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.RegisterCompilationStartAction(start =>
        {
            AdditionalText? file = start.Options.AdditionalFiles.FirstOrDefault(
                static f => string.Equals(Path.GetFileName(f.Path), LayersFileName, StringComparison.Ordinal));
            if (file?.GetText(start.CancellationToken) is not { } text)
            {
                return;
            }

            var layers = Layers.Parse(text.Lines.Select(static l => l.ToString()));
            bool graph = start.Options.AnalyzerConfigOptionsProvider.GlobalOptions.TryGetValue(GraphProperty, out string? on)
                && string.Equals(on, "true", StringComparison.OrdinalIgnoreCase);
            // Used as a set: the byte value carries nothing, and a repeated edge collapses into
            // one key.
            var edges = new ConcurrentDictionary<(string From, string To), byte>();
            var toldUnlisted = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);
            start.RegisterSyntaxNodeAction(
                node => Check(node, layers, edges, toldUnlisted),
                SyntaxKind.IdentifierName, SyntaxKind.GenericName);
            if (graph)
            {
                start.RegisterCompilationEndAction(end =>
                {
                    // Dictionary order is not stable, so the ordinal sort by source and then
                    // target gives the same listing for the same edges.
                    foreach ((string from, string to) in edges.Keys.OrderBy(static e => e.From, StringComparer.Ordinal).ThenBy(static e => e.To, StringComparer.Ordinal))
                    {
                        end.ReportDiagnostic(Diagnostic.Create(Edge, Location.None, from, to));
                    }
                });
            }
        });
    }

    private static void Check(
        SyntaxNodeAnalysisContext context, Layers layers, ConcurrentDictionary<(string, string), byte> edges, ConcurrentDictionary<string, byte> toldUnlisted)
    {
        SyntaxNode node = context.Node;
        // Namespace names in usings and declarations say where to look, not what is used.
        if (node.FirstAncestorOrSelf<UsingDirectiveSyntax>() is not null
            || (node.FirstAncestorOrSelf<BaseNamespaceDeclarationSyntax>() is { } declaration && declaration.Name.Span.Contains(node.Span)))
        {
            return;
        }

        ISymbol? symbol = context.SemanticModel.GetSymbolInfo(node, context.CancellationToken).Symbol;
        // Namespace parts of a qualified name, locals, parameters and type parameters drop out
        // here, as do names that don't bind to a single symbol.
        if (symbol is null || symbol.Kind is not (SymbolKind.NamedType or SymbolKind.Method or SymbolKind.Property or SymbolKind.Field or SymbolKind.Event))
        {
            return;
        }

        string? target = NamespaceOf(symbol);
        // The innermost enclosing namespace declaration, as written; code outside any namespace
        // gives null and is not checked.
        string? source = node.FirstAncestorOrSelf<BaseNamespaceDeclarationSyntax>()?.Name.ToString();
        if (target is null || source is null || !Layers.IsOurs(target))
        {
            return;
        }

        string? from = layers.FolderOf(source);
        if (from is null)
        {
            // TryAdd succeeds for one caller only, so a namespace is reported once, at whichever
            // of its names gets here first, rather than at each one.
            if (toldUnlisted.TryAdd(source, 0))
            {
                context.ReportDiagnostic(Diagnostic.Create(Unlisted, node.GetLocation(), source));
            }

            return;
        }

        // A target under no listed folder keeps its full namespace, so the error can name it; it
        // passes only if the source's line lists exactly that namespace.
        string to = layers.FolderOf(target) ?? target;
        if (string.Equals(from, to, StringComparison.Ordinal))
        {
            return;
        }

        // Recorded before the check, so the graph holds forbidden edges as well as allowed ones.
        edges.TryAdd((from, to), 0);
        if (!layers.Allows(from, to))
        {
            context.ReportDiagnostic(Diagnostic.Create(AgainstLayers, node.GetLocation(), from, to, symbol.ToDisplayString(SymbolDisplayFormat.CSharpShortErrorMessageFormat)));
        }
    }

    private static string? NamespaceOf(ISymbol symbol)
    {
        INamespaceSymbol? ns = symbol.ContainingNamespace;
        return ns is null || ns.IsGlobalNamespace ? null : ns.ToDisplayString();
    }

    /// <summary>The folders and what each may use, read from lines "Folder: Other Another" (# starts a comment).</summary>
    private sealed class Layers
    {
        private static readonly char[] Separators = { ' ', ',' };
        private readonly Dictionary<string, HashSet<string>> _uses;
        /// <summary>
        /// Longest first, so the first match in FolderOf is the most specific folder.
        /// </summary>
        private readonly string[] _byLength;

        private Layers(Dictionary<string, HashSet<string>> uses)
        {
            _uses = uses;
            _byLength = uses.Keys.OrderByDescending(static k => k.Length).ToArray();
        }

        public static bool IsOurs(string ns) => ns == "Tumblewick" || ns.StartsWith("Tumblewick.", StringComparison.Ordinal);

        public static Layers Parse(IEnumerable<string> lines)
        {
            var uses = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
            foreach (string raw in lines)
            {
                int hash = raw.IndexOf('#');
                // The comment is cut off before the colon is looked for, so a colon inside a
                // comment can't make a line count as an entry.
                string line = (hash < 0 ? raw : raw.Substring(0, hash)).Trim();
                int colon = line.IndexOf(':');
                // Skips lines with no colon (-1), blank ones included, and lines with nothing
                // before it (0).
                if (colon <= 0)
                {
                    continue;
                }

                string folder = line.Substring(0, colon).Trim();
                string[] others = line.Substring(colon + 1).Split(Separators, StringSplitOptions.RemoveEmptyEntries);
                // A second line for the same folder replaces the first, and "Folder:" alone gives
                // an empty set: listed, but allowed no other folder.
                uses[folder] = new HashSet<string>(others, StringComparer.Ordinal);
            }

            return new Layers(uses);
        }

        /// <summary>The listed folder holding <paramref name="ns"/>: the longest listed whole prefix of it.</summary>
        public string? FolderOf(string ns)
        {
            foreach (string folder in _byLength)
            {
                // For the 22-character folder Tumblewick.Platform.UI, index 22 of the namespace
                // must be a dot: Tumblewick.Platform.UI.Layout passes, while
                // Tumblewick.Platform.UIKit has 'K' there and fails.
                if (ns.Length == folder.Length ? string.Equals(ns, folder, StringComparison.Ordinal)
                    : ns.Length > folder.Length && ns[folder.Length] == '.' && ns.StartsWith(folder, StringComparison.Ordinal))
                {
                    return folder;
                }
            }

            return null;
        }

        /// <summary>
        /// Matches the exact folder name: listing Tumblewick.Platform does not grant
        /// Tumblewick.Platform.UI when that has its own line. Uses within one folder never reach
        /// this, as Check returns first.
        /// </summary>
        public bool Allows(string from, string to) => _uses.TryGetValue(from, out HashSet<string>? allowed) && allowed.Contains(to);
    }
}
