# The dedicated game server, headless: no window, GPU or sound device is used in --server mode.
# Build from the repository root:
#   docker build -f deploy/server.Dockerfile -t korrin-server .
# Run one battle on UDP 7777:
#   docker run --rm -p 7777:7777/udp korrin-server --level battleground --max-players 64
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
RUN dotnet publish src/Korrin.Desktop/Korrin.Desktop.csproj -c Release -o /app --nologo

FROM mcr.microsoft.com/dotnet/runtime:10.0
WORKDIR /app
COPY --from=build /app /app
# The program looks for its content folder beside itself.
COPY content /app/content
# Saves and settings of the server; a volume when they should outlive the container.
RUN mkdir -p /data && useradd --system --home /data korrin && chown korrin /data
USER korrin
EXPOSE 7777/udp
ENTRYPOINT ["dotnet", "/app/Korrin.Desktop.dll", "--server", "--data", "/data", "--port", "7777"]
CMD ["--level", "battleground", "--max-players", "64", "--tick-stats", "60"]
