#!/usr/bin/env bash
# Builds and starts the app server at http://127.0.0.1:5080/, the game's default server root.
# Extra arguments go to the server: --urls URL, --content FILE, --data-dir DIR, --other-apps-url URL, --public-url URL,
# and any setting as --Zundle:NAME VALUE. The transfer store is SQLite in the data folder unless
# Zundle__PostgresConnection (environment) names a PostgreSQL database; see the README.
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v dotnet >/dev/null; then
  echo "the .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1
fi
dotnet build src/Zundle.AppServer/Zundle.AppServer.csproj -c Release -nologo -v q
exec dotnet src/Zundle.AppServer/bin/Release/net10.0/Zundle.AppServer.dll "$@"
