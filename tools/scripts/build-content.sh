#!/usr/bin/env bash
# Builds the sample content (game/) into build/content (package/ and cdn/) when a source is newer than the last build.
# Groups in SELVARO_REMOTE_GROUPS ship on the CDN only (not in the package), so that a first start has content to download.
# SELVARO_CHANNEL (e.g. middleeast) sets the package's channel; SELVARO_BUILDER_BUILT=1 skips building the builder.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=build/content
stamp=$out/.built
remote=${SELVARO_REMOTE_GROUPS-scripts,res_prefabs,res_textures}
channel=${SELVARO_CHANNEL-}
settings="$remote;$channel"
if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$settings" ] && [ -z "$(find game tools/ContentBuilder src/Lodestow -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
  exit 0
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
if [ "${SELVARO_BUILDER_BUILT-}" != 1 ]; then
  dotnet build tools/ContentBuilder/ContentBuilder.csproj -c Release -v quiet -nologo >/dev/null \
    || dotnet build tools/ContentBuilder/ContentBuilder.csproj -c Release -v minimal -nologo
fi
dotnet tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll build game --out "$out" ${remote:+--remote "$remote"} ${channel:+--channel "$channel"}
echo "$settings" > "$stamp"
