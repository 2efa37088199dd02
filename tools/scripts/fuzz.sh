#!/usr/bin/env bash
# The fuzz passes of ./test (table text, catalogs, bundles) with many more rounds: SELVARO_FUZZ_ROUNDS (default 20000).
set -euo pipefail
cd "$(dirname "$0")/../.."
export SELVARO_FUZZ_ROUNDS=${SELVARO_FUZZ_ROUNDS:-20000}
dotnet test tests/Lodestow.Tests -c Debug -v quiet -nologo --filter "FullyQualifiedName~Fuzz"
dotnet test tests/Host.Tests -c Debug -v quiet -nologo --filter "FullyQualifiedName~Fuzz"
