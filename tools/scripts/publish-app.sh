#!/usr/bin/env bash
# Publishes the app as ./run starts it into build/app: self-contained, precompiled with the runtime into one composite
# image (see src/App/App.csproj). Skipped when no source or content changed since the last publish.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=build/app
stamp=$out/.published
if [ -f "$stamp" ] && [ -z "$(find src build/content/package Directory.Build.props -newer "$stamp" -type f \
    -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]; then
  exit 0
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
rm -rf "$out"
dotnet publish src/App/App.csproj -c Release -o "$out" -v quiet -nologo >/dev/null \
  || dotnet publish src/App/App.csproj -c Release -o "$out" -v minimal -nologo
touch "$stamp"
